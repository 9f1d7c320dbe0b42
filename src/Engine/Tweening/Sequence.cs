namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline. Its children stop running on their own: the sequence places each
/// at its time. Callbacks fire once each time the timeline passes them.
/// </summary>
[ScriptVisible]
public sealed class Sequence : Tween
{
    readonly record struct Entry(float At, Tween? Tween, Action? Callback);

    readonly List<Entry> _entries = new();
    float _lastAppendAt;
    float _lastLocal = -1f;
    int _lastLoopIndex;

    // A timeline runs at an even pace unless asked otherwise; its children carry their own eases.
    public Sequence() : base(0f)
    {
        SetEase(Ease.Linear);
        TweenManager.Add(this);
    }

    public int Count => _entries.Count;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds a tween that starts together with the last appended or inserted one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendAt, tween);

    public Sequence Insert(float atTime, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.Parent != null) throw new InvalidOperationException("A tween can be in one sequence only.");
        atTime = MathF.Max(0f, atTime);
        tween.Parent = this;
        tween.Pause(); // the sequence drives it from now on
        _entries.Add(new Entry(atTime, tween, null));
        _lastAppendAt = atTime;
        Duration = MathF.Max(Duration, atTime + tween.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _entries.Add(new Entry(MathF.Max(0f, atTime), null, callback));
        Duration = MathF.Max(Duration, atTime);
        return this;
    }

    protected override void Begin()
    {
        _lastLocal = -1f;
        _lastLoopIndex = 0;
    }

    protected override void Apply(float eased, int loop)
    {
        // The sequence's own ease shapes the time its children see.
        float local = eased * Duration;
        if (loop != _lastLoopIndex)
        {
            _lastLoopIndex = loop;
            if (LoopType == LoopType.Yoyo && (loop & 1) == 1) _lastLocal = Duration + 1e-4f; // runs backwards from the end
            else
            {
                // A new loop starts over: children back to their start, the earliest last so its value wins.
                _lastLocal = -1f;
                for (int i = _entries.Count - 1; i >= 0; i--) _entries[i].Tween?.Goto(0f);
            }
        }
        bool forward = local >= _lastLocal;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Tween != null)
            {
                // Touch only children whose window the timeline moves through or sits in.
                float end = e.At + e.Tween.FullDuration;
                float lo = MathF.Min(local, _lastLocal), hi = MathF.Max(local, _lastLocal);
                if (hi >= e.At && lo <= end) e.Tween.Goto(local - e.At);
            }
            else if (e.Callback != null)
            {
                bool passed = forward ? _lastLocal < e.At && e.At <= local : local <= e.At && e.At < _lastLocal;
                if (passed)
                {
                    try { e.Callback(); }
                    catch (Exception ex) { Log.Exception(ex, "sequence callback"); }
                }
            }
        }
        _lastLocal = local;
    }

    internal void KillChildren()
    {
        for (int i = 0; i < _entries.Count; i++) _entries[i].Tween?.Kill();
    }
}
