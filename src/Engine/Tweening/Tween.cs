namespace Engine.Tweening;

/// <summary>
/// A value animated over time. A tween starts playing when created, waits its delay, captures its start value,
/// then runs its loops; its time is an absolute position from which every state follows (<see cref="Goto"/>),
/// so a sequence can place it anywhere. Updated once per frame after Update, on the main thread; a running
/// tween allocates nothing. Setters return the tween so calls chain.
/// </summary>
[ScriptVisible]
public abstract class Tween
{
    float _position;        // seconds since creation, delay included
    int _loopsDone;
    bool _started, _completed, _killed;
    internal Sequence? Parent;
    internal bool Queued;   // in the manager's list
    internal long Joined;   // when it joined the manager's list: the order Kill and Complete walk in
    internal object? IndexedTarget, IndexedId;
    internal int TargetSlot = -1, IdSlot = -1;

    protected Tween(float duration)
    {
        Duration = MathF.Max(0f, duration);
    }

    /// <summary>What the tween animates; <see cref="Tweens.Kill(object, bool)"/> finds tweens by it. A destroyed node or component target ends the tween.</summary>
    public object? Target { get; private set; }
    public object? Id { get; private set; }
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    /// <summary>-1: for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public float Overshoot { get; private set; } = EaseFunction.DefaultOvershoot;
    public float Period { get; private set; } = EaseFunction.DefaultPeriod;
    public bool IgnoreTimeScale { get; private set; }
    public bool AutoKill { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete => _completed;
    /// <summary>False once killed.</summary>
    public bool IsActive => !_killed;
    public bool HasStarted => _started;
    public int CompletedLoops => _loopsDone;
    public float Elapsed => _position;

    /// <summary>Delay plus every loop; infinite loops count once.</summary>
    public float FullDuration => Delay + Duration * Math.Max(1, Loops);

    public Action? OnStartCallback, OnPlayCallback, OnUpdateCallback, OnStepCompleteCallback, OnCompleteCallback, OnKillCallback;

    public Tween SetTarget(object? target)
    {
        if (ReferenceEquals(Target, target)) return this;
        Target = target;
        TweenManager.Reindex(this);
        return this;
    }

    public Tween SetId(object? id)
    {
        if (Equals(Id, id)) return this;
        Id = id;
        TweenManager.Reindex(this);
        return this;
    }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetEase(Ease ease, float overshootOrAmplitude, float period = EaseFunction.DefaultPeriod)
    {
        Ease = ease; Overshoot = overshootOrAmplitude; Period = period;
        return this;
    }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }
    /// <summary>Runs on real time: time scale changes do not reach it.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween OnStart(Action? a) { OnStartCallback = a; return this; }
    public Tween OnPlay(Action? a) { OnPlayCallback = a; return this; }
    public Tween OnUpdate(Action? a) { OnUpdateCallback = a; return this; }
    public Tween OnStepComplete(Action? a) { OnStepCompleteCallback = a; return this; }
    public Tween OnComplete(Action? a) { OnCompleteCallback = a; return this; }
    public Tween OnKill(Action? a) { OnKillCallback = a; return this; }

    public void Play()
    {
        if (_killed || IsPlaying) return;
        IsPlaying = true;
        Fire(OnPlayCallback);
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Back to the beginning (start values captured again) and playing.</summary>
    public void Restart()
    {
        if (_killed) return;
        _position = 0; _loopsDone = 0; _started = false; _completed = false;
        IsPlaying = true;
        TweenManager.Ensure(this);
    }

    /// <summary>Jumps to the end, firing the completion; infinite loops end at their first loop's end.</summary>
    public void Complete()
    {
        if (_killed || _completed) return;
        Goto(FullDuration);
        if (!_completed) Finish();
    }

    /// <summary>Ends the tween where it is; with <paramref name="complete"/> it jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete) Complete();
        if (_killed) return;
        _killed = true;
        IsPlaying = false;
        if (this is Sequence seq) seq.KillChildren();
        Fire(OnKillCallback);
    }

    /// <summary>Places the tween at <paramref name="time"/> seconds from its creation (delay included), firing what it passes.</summary>
    public void Goto(float time)
    {
        if (_killed) return;
        _position = MathF.Max(0f, time);
        if (_position < Delay && !_started) return;
        if (!_started)
        {
            _started = true;
            Begin();
            Fire(OnStartCallback);
            if (_killed) return;
        }
        float local = MathF.Max(0f, _position - Delay);
        int loop;
        float inLoop;
        bool done = false;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            inLoop = 0f;
            done = Loops >= 0;
        }
        else
        {
            loop = (int)MathF.Floor(local / Duration);
            inLoop = local - loop * Duration;
            if (Loops >= 0 && loop >= Loops) { loop = Loops - 1; inLoop = Duration; done = true; }
        }

        float linear = Duration <= 0f ? 1f : inLoop / Duration;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) linear = 1f - linear;
        float eased = EaseFunction.Evaluate(Ease, linear, Overshoot, Period);
        Apply(eased, loop);
        Fire(OnUpdateCallback);

        int finished = done ? loop + 1 : loop;
        if (finished < _loopsDone)
        {
            // Moved backwards (a sequence looping): nothing fires, the tween can complete again.
            _loopsDone = finished;
            _completed = false;
        }
        while (_loopsDone < finished && !_killed)
        {
            _loopsDone++;
            Fire(OnStepCompleteCallback);
        }
        if (done && !_completed && !_killed) Finish();
    }

    void Finish()
    {
        _completed = true;
        IsPlaying = false;
        Fire(OnCompleteCallback);
        if (AutoKill && Parent == null) Kill();
    }

    /// <summary>Advances by a frame's time (manager use).</summary>
    internal void Advance(float dt)
    {
        if (!IsPlaying || _killed || _completed) return;
        if (Target is EngineObject { IsDestroyed: true })
        {
            Kill();
            return;
        }
        Goto(_position + dt);
    }

    /// <summary>Captures start values; called once when the delay has passed (and again after Restart).</summary>
    protected virtual void Begin() { }

    /// <summary>Sets the animated value for an eased position (0..1 within the loop) in loop number <paramref name="loop"/> (from 0).</summary>
    protected abstract void Apply(float eased, int loop);

    static void Fire(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "tween callback"); }
    }
}
