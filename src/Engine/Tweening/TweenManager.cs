namespace Engine.Tweening;

/// <summary>
/// Runs every playing tween once per frame, after Update and the routines (scaled time, or real time for tweens
/// that ignore the time scale). Tweens created during the pass start with the next one. Keeps its tweens
/// indexed by target and id for <see cref="Tweens.Kill(object, bool)"/> and its kin. Allocates nothing per frame.
/// </summary>
public sealed class TweenManager : EngineSystem
{
    static readonly TweenManager s_instance = new();
    internal static TweenManager Instance => s_instance;
    readonly List<Tween> _tweens = new(256);
    readonly List<Tween> _added = new();
    readonly TweenIndex _index = new();
    readonly Stack<List<Tween>> _snapshots = new();
    long _joined;

    public override int Order => EngineSystems.Tweens;

    /// <summary>Tweens the manager runs (playing, paused or waiting to be removed).</summary>
    public static int Count => s_instance._tweens.Count + s_instance._added.Count;

    internal static void Add(Tween t)
    {
        var m = s_instance;
        t.Queued = true;
        t.Joined = ++m._joined;
        m._added.Add(t);
        m._index.Add(t);
    }

    /// <summary>A restarted tween that had been removed goes back into the list.</summary>
    internal static void Ensure(Tween t)
    {
        if (!t.Queued && t.Parent == null) Add(t);
    }

    /// <summary>The tween's target or id changed: file it under the new ones.</summary>
    internal static void Reindex(Tween t)
    {
        if (!t.Queued) return;
        s_instance._index.Remove(t);
        s_instance._index.Add(t);
    }

    public override void AfterUpdate()
    {
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
        float dt = Time.DeltaTime, udt = Time.UnscaledDeltaTime;
        var list = _tweens;
        // One pass: advance, then keep the tween unless it was killed or taken into a sequence. One killed by a
        // later tween's callback goes with the next pass. Kept tweens are written back only after a gap opened.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var t = list[r];
            if (t.Parent == null) t.Advance(t.IgnoreTimeScale ? udt : dt);
            if (t.IsActive && t.Parent == null)
            {
                if (w != r) list[w] = t;
                w++;
            }
            else
            {
                t.Queued = false;
                _index.Remove(t);
            }
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>
    /// A list of the live tweens (not inside a sequence) whose target is <paramref name="key"/> or whose id equals
    /// it, in the order they joined (for null: the tweens without a target; a null id is no id, not a match); give it back with <see cref="Return"/>.
    /// A copy, so callers may kill tweens as they walk it; pooled, so nested calls get lists of their own.
    /// </summary>
    internal static List<Tween> Matching(object? key)
    {
        var m = s_instance;
        var list = m._snapshots.Count > 0 ? m._snapshots.Pop() : new List<Tween>();
        if (key != null) m._index.Collect(key, list);
        else
        {
            AddUntargeted(m._tweens, list);
            AddUntargeted(m._added, list);
        }
        return list;
    }

    /// <summary>Every live tween not inside a sequence, in the order they joined; give it back with <see cref="Return"/>.</summary>
    internal static List<Tween> All()
    {
        var m = s_instance;
        var list = m._snapshots.Count > 0 ? m._snapshots.Pop() : new List<Tween>();
        list.AddRange(m._tweens);
        list.AddRange(m._added);
        return list;
    }

    internal static void Return(List<Tween> list)
    {
        list.Clear();
        s_instance._snapshots.Push(list);
    }

    internal static bool AnyPlaying(object target) => s_instance._index.AnyPlaying(target);

    static void AddUntargeted(List<Tween> from, List<Tween> into)
    {
        for (int i = 0; i < from.Count; i++)
            if (from[i].Target == null) into.Add(from[i]);
    }

    public override void Reset()
    {
        foreach (var t in _tweens) t.Queued = false;
        foreach (var t in _added) t.Queued = false;
        _tweens.Clear();
        _added.Clear();
        _index.Clear();
    }
}
