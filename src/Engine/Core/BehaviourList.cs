namespace Engine;

/// <summary>
/// The behaviours that receive one frame callback, in first-enabled order. Additions and removals are journaled
/// and merged before the next pass, so a behaviour enabled during a pass starts with the next one.
/// </summary>
internal sealed class BehaviourList
{
    Behaviour[] _items = new Behaviour[64];
    int _count;
    readonly List<Behaviour> _pending = new();
    int _removed;

    public int Count => _count;

    public void Add(Behaviour b) => _pending.Add(b);

    /// <summary>Called when a member is destroyed; it is dropped at the next merge.</summary>
    public void MarkRemoved() => _removed++;

    /// <summary>Applies the journal. Call before a pass, never during one.</summary>
    public void Merge()
    {
        if (_removed > 0)
        {
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var b = _items[r];
                if (!b.IsDestroyed) _items[w++] = b;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _removed = 0;
        }
        if (_pending.Count > 0)
        {
            if (_count + _pending.Count > _items.Length)
                Array.Resize(ref _items, Math.Max(_items.Length * 2, _count + _pending.Count));
            for (int i = 0; i < _pending.Count; i++)
            {
                var b = _pending[i];
                if (!b.IsDestroyed) _items[_count++] = b;
            }
            _pending.Clear();
        }
    }

    /// <summary>The merged items; read up to <see cref="Count"/>.</summary>
    public Behaviour[] Items => _items;

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _pending.Clear();
        _removed = 0;
    }
}
