namespace Engine.Tweening;

/// <summary>
/// Runs every playing tween once per frame, after Update and the routines (scaled time, or real time for tweens
/// that ignore the time scale). Tweens created during the pass start with the next one. Allocates nothing per frame.
/// </summary>
public sealed class TweenManager : EngineSystem
{
    static readonly TweenManager s_instance = new();
    internal static TweenManager Instance => s_instance;
    readonly List<Tween> _tweens = new(256);
    readonly List<Tween> _added = new();

    public override int Order => EngineSystems.Tweens;

    /// <summary>Tweens the manager runs (playing, paused or waiting to be removed).</summary>
    public static int Count => s_instance._tweens.Count + s_instance._added.Count;

    internal static void Add(Tween t)
    {
        var m = s_instance;
        t.Queued = true;
        m._added.Add(t);
    }

    /// <summary>A restarted tween that had been removed goes back into the list.</summary>
    internal static void Ensure(Tween t)
    {
        if (!t.Queued && t.Parent == null) Add(t);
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
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.Parent == null) t.Advance(t.IgnoreTimeScale ? udt : dt);
        }
        // Drop killed tweens and children taken into sequences.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var t = list[r];
            if (t.IsActive && t.Parent == null) list[w++] = t;
            else t.Queued = false;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Calls <paramref name="action"/> for every tween not inside a sequence (snapshot: it may kill tweens).</summary>
    internal static void ForEachRoot(Action<Tween> action)
    {
        var m = s_instance;
        var snapshot = new List<Tween>(m._tweens.Count + m._added.Count);
        snapshot.AddRange(m._tweens);
        snapshot.AddRange(m._added);
        foreach (var t in snapshot)
            if (t.IsActive && t.Parent == null) action(t);
    }

    public override void Reset()
    {
        foreach (var t in _tweens) t.Queued = false;
        foreach (var t in _added) t.Queued = false;
        _tweens.Clear();
        _added.Clear();
    }
}
