namespace Engine.Tweening;

/// <summary>
/// The manager's tweens by target (same object) and by id (equal value), so that finding a target's tweens
/// costs what that target has, not what is running. Lists are unordered (removal swaps the last one in);
/// <see cref="Collect"/> hands them back in the manager's order. Allocates only when a new key appears.
/// </summary>
internal sealed class TweenIndex
{
    readonly Dictionary<object, List<Tween>> _byTarget = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, List<Tween>> _byId = new();
    readonly Stack<List<Tween>> _free = new();
    static readonly Comparison<Tween> s_byJoined = static (a, b) => a.Joined.CompareTo(b.Joined);

    public void Add(Tween t)
    {
        t.IndexedTarget = t.Target;
        t.IndexedId = t.Id;
        if (t.IndexedTarget != null) t.TargetSlot = Insert(_byTarget, t.IndexedTarget, t);
        if (t.IndexedId != null) t.IdSlot = Insert(_byId, t.IndexedId, t);
    }

    public void Remove(Tween t)
    {
        if (t.IndexedTarget != null) Delete(_byTarget, t.IndexedTarget, t.TargetSlot, byTarget: true);
        if (t.IndexedId != null) Delete(_byId, t.IndexedId, t.IdSlot, byTarget: false);
        t.IndexedTarget = t.IndexedId = null;
        t.TargetSlot = t.IdSlot = -1;
    }

    /// <summary>Whether a tween with this target is playing (not inside a sequence).</summary>
    public bool AnyPlaying(object target)
    {
        if (!_byTarget.TryGetValue(target, out var list)) return false;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { IsPlaying: true, IsActive: true, Parent: null }) return true;
        return false;
    }

    /// <summary>Adds to <paramref name="into"/>, in the manager's order, the tweens whose target is <paramref name="key"/> or whose id equals it.</summary>
    public void Collect(object key, List<Tween> into)
    {
        if (_byTarget.TryGetValue(key, out var targets)) into.AddRange(targets);
        if (_byId.TryGetValue(key, out var ids))
            for (int i = 0; i < ids.Count; i++)
                if (!ReferenceEquals(ids[i].IndexedTarget, key)) into.Add(ids[i]); // already there by target
        if (into.Count > 1) into.Sort(s_byJoined);
    }

    public void Clear()
    {
        foreach (var list in _byTarget.Values) Free(list);
        foreach (var list in _byId.Values) Free(list);
        _byTarget.Clear();
        _byId.Clear();
    }

    int Insert(Dictionary<object, List<Tween>> map, object key, Tween t)
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = _free.Count > 0 ? _free.Pop() : new List<Tween>(2);
            map.Add(key, list);
        }
        list.Add(t);
        return list.Count - 1;
    }

    void Delete(Dictionary<object, List<Tween>> map, object key, int slot, bool byTarget)
    {
        if (!map.TryGetValue(key, out var list)) return;
        int last = list.Count - 1;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            if (byTarget) moved.TargetSlot = slot;
            else moved.IdSlot = slot;
        }
        list.RemoveAt(last);
        if (last == 0)
        {
            map.Remove(key);
            Free(list);
        }
    }

    void Free(List<Tween> list)
    {
        list.Clear();
        _free.Push(list);
    }
}
