/*
 * Drives state machines over a node tree: the controller supplies layers and parameters, and each
 * layer has a LayerRun holding its state and clock. Public entry points that need layers first
 * call EnsureBound, which rebuilds the runs when another controller is assigned. Each frame Update
 * calls Step, and Advance moves a layer's clock, samples the pose, fires the events passed and
 * then tests transitions. Parameters and triggers are shared by the layers, so layer order decides
 * which one sees a trigger first.
 */
namespace Engine.Animation;

/// <summary>
/// Plays a controller's states on this node's tree: each layer runs one state's clip, advanced every frame by
/// frame time × <see cref="speed"/> × the state's speed, firing the clip's events once per loop, and switches
/// state when a transition's conditions hold. Without a controller it does nothing.
/// </summary>
[ScriptVisible]
public sealed class Animator : Behaviour
{
    sealed class LayerRun
    {
        public AnimatorLayer Layer = null!;
        public AnimatorState? State;
        /// <summary>
        /// Null when the state has no clip; the state then has length 0 and poses nothing, but its
        /// transitions are still tested.
        /// </summary>
        public ClipBinding? Binding;
        /// <summary>
        /// Seconds since the state's start, never wrapped or clamped here, so whole loops can be
        /// counted from it; SampleTime folds it into the clip.
        /// </summary>
        public float Time;
        /// <summary>
        /// Set by Enter and cleared by the next Advance, so that the first step's event window also
        /// takes in time 0.
        /// </summary>
        public bool JustEntered;
    }

    public RuntimeAnimatorController? controller;
    public float speed = 1f;

    /// <summary>
    /// The controller that _layers was built from. Assigning the public field directly is noticed
    /// by comparing against this on the next EnsureBound.
    /// </summary>
    RuntimeAnimatorController? _bound;
    readonly List<LayerRun> _layers = new();
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, int> _ints = new();
    readonly Dictionary<string, bool> _bools = new();
    readonly HashSet<string> _triggers = new();
    /// <summary>
    /// One binding per clip for this node's tree, reused when a state is entered again and dropped
    /// when the controller changes.
    /// </summary>
    readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => controller;
        set { controller = value; EnsureBound(); }
    }

    public int layerCount { get { EnsureBound(); return _layers.Count; } }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public bool HasState(int layer, string stateName)
    {
        EnsureBound();
        return layer >= 0 && layer < _layers.Count && _layers[layer].Layer.Find(stateName) != null;
    }

    /// <summary>
    /// Plays <paramref name="stateName"/> from <paramref name="normalizedTime"/> (0 when not given) on <paramref name="layer"/>,
    /// or on the first layer that has the state when it is -1. The pose at that time is applied at once.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        EnsureBound();
        for (int i = 0; i < _layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var state = _layers[i].Layer.Find(stateName);
            if (state == null) continue;
            var run = _layers[i];
            Enter(run, state);
            float len = Length(run);
            // Negative infinity means "not given". Otherwise 0.5 on a 2 s clip starts at 1 s.
            run.Time = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime * len;
            run.Binding?.Sample(SampleTime(run, run.Time));
            return;
        }
        Log.Warning($"Animator on '{Node.Name}': no state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : "")}.");
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureBound();
        // The default result has a null Name and zero numbers, for a bad index or a layer without
        // states.
        if (layer < 0 || layer >= _layers.Count || _layers[layer].State == null) return default;
        var run = _layers[layer];
        float len = Length(run);
        return new AnimatorStateInfo(run.State!.name, len, len > 0 ? run.Time / len : 1f, StateSpeed(run), run.Binding?.Clip.loop ?? false);
    }

    /// <summary>Moves every layer on by <paramref name="seconds"/> (scaled by <see cref="speed"/>), as a frame does.</summary>
    public void Step(float seconds)
    {
        EnsureBound();
        // Indexed rather than foreach, because an event's method may swap the controller and so
        // rebuild _layers during the loop.
        for (int i = 0; i < _layers.Count; i++) Advance(_layers[i], seconds * speed);
    }

    protected override void Update() => Step(Time.DeltaTime);

    void EnsureBound()
    {
        // Compares references only: layers added to a controller already bound are not picked up
        // until another controller is assigned.
        if (ReferenceEquals(_bound, controller)) return;
        _bound = controller;
        _layers.Clear();
        _bindings.Clear();
        if (controller == null) return;
        foreach (var p in controller.Parameters)
        {
            switch (p.type)
            {
                // TryAdd keeps values set before binding, or left from the previous controller,
                // over the defaults. Triggers have no default and start unset.
                case AnimatorParameterType.Float: _floats.TryAdd(p.name, p.defaultFloat); break;
                case AnimatorParameterType.Int: _ints.TryAdd(p.name, p.defaultInt); break;
                case AnimatorParameterType.Bool: _bools.TryAdd(p.name, p.defaultBool); break;
            }
        }
        foreach (var layer in controller.Layers)
        {
            var run = new LayerRun { Layer = layer };
            // An unknown default state falls back to the first one; an empty layer keeps a null
            // State and Advance skips it.
            var first = layer.Find(layer.defaultState) ?? (layer.states.Count > 0 ? layer.states[0] : null);
            if (first != null) Enter(run, first);
            _layers.Add(run);
        }
    }

    void Enter(LayerRun run, AnimatorState state)
    {
        run.State = state;
        run.Time = 0f;
        run.JustEntered = true;
        // The clip is resolved on entry, so an override changed while a state runs shows only when
        // a state is next entered.
        var clip = controller?.ClipOf(state);
        if (clip == null) { run.Binding = null; return; }
        if (!_bindings.TryGetValue(clip, out var b)) _bindings[clip] = b = new ClipBinding(clip, Node);
        run.Binding = b;
    }

    static float Length(LayerRun run) => run.Binding?.Clip.length ?? 0f;

    float StateSpeed(LayerRun run)
    {
        var s = run.State!;
        // The speed parameter is read as a float only; a name with no float value gives 0 and
        // holds the state still.
        return s.speed * (s.speedParameter.Length > 0 ? GetFloat(s.speedParameter) : 1f);
    }

    static float SampleTime(LayerRun run, float t)
    {
        float len = Length(run);
        if (len <= 0f) return 0f;
        // The remainder keeps the sign of t, so playing backwards needs the shift: -0.5 in a 2 s
        // loop samples 1.5.
        if (run.Binding!.Clip.loop) { t %= len; return t < 0 ? t + len : t; }
        return Math.Clamp(t, 0f, len);
    }

    void Advance(LayerRun run, float dt)
    {
        if (run.State == null) return;
        float prev = run.Time;
        run.Time += dt * StateSpeed(run);
        var binding = run.Binding;
        if (binding != null)
        {
            binding.Sample(SampleTime(run, run.Time));
            FireEvents(run, binding, prev, run.Time);
        }
        // Cleared before the transitions are tested, since Enter sets it again for the new state,
        // whose pose is first sampled on the next step.
        run.JustEntered = false;
        TryTransitions(run);
    }

    // Events fire going forwards only, once per pass over their time (every loop of a looping clip).
    static void FireEvents(LayerRun run, ClipBinding b, float prev, float now)
    {
        if (now <= prev && !run.JustEntered) return;
        float len = b.Clip.length;
        float from = run.JustEntered ? -1e-6f : prev;
        if (len <= 0f) { if (run.JustEntered) b.FireEvents(-1e-6f, 0f); return; }
        if (!b.Clip.loop)
        {
            // Past the end both bounds equal len, so the window is empty and the last events do
            // not repeat.
            b.FireEvents(Math.Min(from, len), Math.Min(now, len));
            return;
        }
        // Clamping to 0 keeps the just-below-zero start in loop 0. With len 2, going from 1.5 to 5
        // gives loops 0 and 2: the windows are 1.5 to 2, one full pass, then 0 to 1.
        int loopFrom = (int)MathF.Floor(Math.Max(from, 0f) / len), loopTo = (int)MathF.Floor(now / len);
        if (loopFrom == loopTo) { b.FireEvents(from - loopFrom * len, now - loopTo * len); return; }
        b.FireEvents(from - loopFrom * len, len);
        for (int k = loopFrom + 1; k < loopTo; k++) b.FireEvents(-1e-6f, len);
        b.FireEvents(-1e-6f, now - loopTo * len);
    }

    void TryTransitions(LayerRun run)
    {
        // The state's own transitions win over the layer's anyState list; at most one switch
        // happens per step.
        if (TryList(run, run.State!.transitions)) return;
        TryList(run, run.Layer.anyState);
    }

    bool TryList(LayerRun run, List<AnimatorTransition> transitions)
    {
        float len = Length(run);
        // A state without length counts as finished (1), so an exit time up to 1 passes at once.
        float normalized = len > 0 ? run.Time / len : 1f;
        foreach (var t in transitions)
        {
            if (t.hasExitTime && normalized < t.exitTime) continue;
            if (!t.hasExitTime && t.conditions.Count == 0) continue; // would switch every frame
            bool ok = true;
            foreach (var c in t.conditions)
                if (!Holds(c)) { ok = false; break; }
            if (!ok) continue;
            var target = run.Layer.Find(t.to);
            // A transition to the current state restarts it, but only when it has conditions.
            if (target == null || (target == run.State && t.conditions.Count == 0)) continue;
            // Triggers are used up only by a switch that happens, and are then gone for later
            // layers in the same step.
            foreach (var c in t.conditions) _triggers.Remove(c.parameter);
            Enter(run, target);
            return true;
        }
        return false;
    }

    bool Holds(AnimatorCondition c)
    {
        // Names are looked up as trigger, bool, float, then int, and the first match decides.
        if (_triggers.Contains(c.parameter)) return c.mode == ConditionMode.If;
        if (_bools.TryGetValue(c.parameter, out var b))
            return c.mode == ConditionMode.If ? b : c.mode == ConditionMode.IfNot && !b;
        float v = _floats.TryGetValue(c.parameter, out var f) ? f : _ints.TryGetValue(c.parameter, out var i) ? i : float.NaN;
        // NaN marks a name with no value, which includes an unset trigger: only IfNot holds for
        // it.
        if (float.IsNaN(v)) return c.mode == ConditionMode.IfNot;
        return c.mode switch
        {
            ConditionMode.Greater => v > c.threshold,
            ConditionMode.Less => v < c.threshold,
            ConditionMode.Equals => v == c.threshold,
            ConditionMode.NotEqual => v != c.threshold,
            _ => false,
        };
    }
}
