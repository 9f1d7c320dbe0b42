namespace Engine.Rendering;

/// <summary>
/// Orders draw items so that items with the same state key sit together, without changing what the screen
/// shows: an item only moves ahead of items it does not overlap. Each item gets a depth, the most of
/// (depth + 1) over the earlier items it overlaps with another key and of depth over those with its key;
/// items are then drawn by depth, key and original order. Overlaps are found through a grid of screen cells.
/// The order is kept: moving one item (<see cref="Move"/>) updates the depths it can affect and gives the same
/// order as sorting everything again. Reuses its buffers: no allocation once warm.
/// </summary>
internal sealed class BatchSorter
{
    const int MaxCellsPerAxis = 64;
    const ulong IndexMask = 0x1FFFFF;

    int _count;
    bool _reorder;
    Rect[] _bounds = [];
    int[] _keys = [];
    int[] _depth = [];
    ulong[] _sorted = [];
    int[] _stamp = [];
    bool[] _queued = [];
    int _serial;
    int[] _heap = [];
    int _heapCount;

    // The grid is laid over the items' extent when they are sorted; items that later move outside it are
    // filed in its border cells, which keeps every overlap findable.
    float _x0, _y0, _cell = 64f;
    int _cols = 1, _rows = 1;
    int[][] _cellItems = [];
    int[] _cellCount = [];

    /// <summary>Items sorted.</summary>
    public int Count => _count;

    /// <summary>The item drawn at <paramref name="position"/>.</summary>
    public int ItemAt(int position) => _reorder ? (int)(_sorted[position] & IndexMask) : position;

    /// <summary>
    /// Sorts <paramref name="bounds"/> from scratch. <paramref name="keys"/> are small non-negative state ids
    /// (texture, material, clip); without <paramref name="reorder"/> items keep their order.
    /// </summary>
    public void Sort(ReadOnlySpan<Rect> bounds, ReadOnlySpan<int> keys, bool reorder = true)
    {
        int n = bounds.Length;
        _count = n;
        _reorder = reorder && n > 1;
        Grow(ref _bounds, n);
        Grow(ref _keys, n);
        bounds.CopyTo(_bounds);
        keys.CopyTo(_keys);
        if (!_reorder) return;
        Grow(ref _depth, n);
        Grow(ref _stamp, n);
        Grow(ref _queued, n);
        Grow(ref _sorted, n);

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var b = bounds[i];
            if (Empty(b)) continue;
            x0 = MathF.Min(x0, b.xMin); y0 = MathF.Min(y0, b.yMin);
            x1 = MathF.Max(x1, b.xMax); y1 = MathF.Max(y1, b.yMax);
        }
        _cell = 64f;
        if (x1 > x0) _cell = MathF.Max(_cell, MathF.Max(x1 - x0, y1 - y0) / MaxCellsPerAxis);
        _x0 = x1 > x0 ? x0 : 0;
        _y0 = y1 > y0 ? y0 : 0;
        _cols = x1 > x0 ? Math.Max(1, (int)MathF.Ceiling((x1 - x0) / _cell)) : 1;
        _rows = y1 > y0 ? Math.Max(1, (int)MathF.Ceiling((y1 - y0) / _cell)) : 1;
        int cells = _cols * _rows;
        if (_cellItems.Length < cells)
        {
            int old = _cellItems.Length;
            Array.Resize(ref _cellItems, cells);
            for (int c = old; c < cells; c++) _cellItems[c] = [];
        }
        Grow(ref _cellCount, cells);
        _cellCount.AsSpan(0, cells).Clear();
        _stamp.AsSpan(0, n).Clear();
        _serial = 0;

        // Items go into the grid in order, so every item a query finds is an earlier one.
        for (int i = 0; i < n; i++)
        {
            _queued[i] = false;
            _depth[i] = DepthOf(i);
            Link(i);
            _sorted[i] = SortKey(i);
        }
        Array.Sort(_sorted, 0, n);
    }

    /// <summary>
    /// Item <paramref name="item"/> now covers <paramref name="bounds"/>: its depth and those of the later items it
    /// can affect are worked out again. Returns whether the drawing order changed.
    /// </summary>
    public bool Move(int item, Rect bounds)
    {
        var old = _bounds[item];
        if (old == bounds) return false;
        if (!_reorder)
        {
            _bounds[item] = bounds;
            return false;
        }
        Unlink(item);
        _bounds[item] = bounds;
        Link(item);

        // The moved item, and every later item whose overlaps it entered or left.
        Push(item);
        QueueLaterOverlapping(item, old);
        QueueLaterOverlapping(item, bounds);
        bool changed = false;
        while (_heapCount > 0)
        {
            int k = Pop();
            _queued[k] = false;
            int d = DepthOf(k);
            if (d == _depth[k]) continue;
            Resort(k, d);
            changed = true;
            QueueLaterOverlapping(k, _bounds[k]);
        }
        return changed;
    }

    int DepthOf(int i)
    {
        var b = _bounds[i];
        if (Empty(b)) return 0;
        int serial = ++_serial;
        int depth = 0, key = _keys[i];
        Cells(b, out int c0, out int r0, out int c1, out int r1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int ci = r * _cols + c;
                var list = _cellItems[ci];
                for (int l = 0, m = _cellCount[ci]; l < m; l++)
                {
                    int j = list[l];
                    if (j >= i || _stamp[j] == serial) continue;
                    _stamp[j] = serial;
                    if (!Overlaps(_bounds[j], b)) continue;
                    int d = _depth[j] + (_keys[j] == key ? 0 : 1);
                    if (d > depth) depth = d;
                }
            }
        return depth;
    }

    void QueueLaterOverlapping(int i, Rect b)
    {
        if (Empty(b)) return;
        int serial = ++_serial;
        Cells(b, out int c0, out int r0, out int c1, out int r1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int ci = r * _cols + c;
                var list = _cellItems[ci];
                for (int l = 0, m = _cellCount[ci]; l < m; l++)
                {
                    int j = list[l];
                    if (j <= i || _stamp[j] == serial) continue;
                    _stamp[j] = serial;
                    if (!_queued[j] && Overlaps(_bounds[j], b)) Push(j);
                }
            }
    }

    ulong SortKey(int i) => (ulong)(uint)_depth[i] << 42 | (ulong)(uint)_keys[i] << 21 | (uint)i;

    // Moves the item's entry in the sorted keys to where its new depth puts it.
    void Resort(int i, int depth)
    {
        int from = Array.BinarySearch(_sorted, 0, _count, SortKey(i));
        _depth[i] = depth;
        ulong key = SortKey(i);
        int to = ~Array.BinarySearch(_sorted, 0, _count, key);
        if (to > from)
        {
            to--;
            Array.Copy(_sorted, from + 1, _sorted, from, to - from);
        }
        else Array.Copy(_sorted, to, _sorted, to + 1, from - to);
        _sorted[to] = key;
    }

    void Link(int i)
    {
        var b = _bounds[i];
        if (Empty(b)) return;
        Cells(b, out int c0, out int r0, out int c1, out int r1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int ci = r * _cols + c;
                ref var list = ref _cellItems[ci];
                if (_cellCount[ci] == list.Length) Array.Resize(ref list, Math.Max(8, list.Length * 2));
                list[_cellCount[ci]++] = i;
            }
    }

    void Unlink(int i)
    {
        var b = _bounds[i];
        if (Empty(b)) return;
        Cells(b, out int c0, out int r0, out int c1, out int r1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int ci = r * _cols + c;
                var list = _cellItems[ci];
                int m = _cellCount[ci];
                for (int l = 0; l < m; l++)
                    if (list[l] == i) { list[l] = list[m - 1]; _cellCount[ci] = m - 1; break; }
            }
    }

    void Cells(Rect b, out int c0, out int r0, out int c1, out int r1)
    {
        c0 = Math.Clamp((int)((b.xMin - _x0) / _cell), 0, _cols - 1);
        c1 = Math.Clamp((int)((b.xMax - _x0) / _cell), 0, _cols - 1);
        r0 = Math.Clamp((int)((b.yMin - _y0) / _cell), 0, _rows - 1);
        r1 = Math.Clamp((int)((b.yMax - _y0) / _cell), 0, _rows - 1);
    }

    static bool Empty(Rect b) => !(b.width > 0 && b.height > 0);

    static bool Overlaps(Rect o, Rect b) => !(o.xMax <= b.xMin || o.xMin >= b.xMax || o.yMax <= b.yMin || o.yMin >= b.yMax);

    // A min-heap of item indices: later items are worked out after the earlier ones they depend on.
    void Push(int i)
    {
        _queued[i] = true;
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, Math.Max(16, _heap.Length * 2));
        int at = _heapCount++;
        while (at > 0)
        {
            int parent = (at - 1) >> 1;
            if (_heap[parent] <= i) break;
            _heap[at] = _heap[parent];
            at = parent;
        }
        _heap[at] = i;
    }

    int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        int at = 0;
        while (true)
        {
            int child = 2 * at + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heap[child + 1] < _heap[child]) child++;
            if (_heap[child] >= last) break;
            _heap[at] = _heap[child];
            at = child;
        }
        if (_heapCount > 0) _heap[at] = last;
        return top;
    }

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }
}
