namespace Engine.Rendering;

/// <summary>
/// Orders draw items so that items with the same state key sit together, without changing what the screen
/// shows: an item only moves ahead of items it does not overlap. Each item gets a depth, the most of
/// (depth + 1) over the earlier items it overlaps with another key and of depth over those with its key;
/// items are then drawn by depth, key and original order. Overlaps are found through a grid of screen cells.
/// Reuses its buffers: no allocation once warm.
/// </summary>
internal sealed class BatchSorter
{
    const int MaxCellsPerAxis = 64;

    int[] _depth = [];
    int[] _stamp = [];
    ulong[] _sortKeys = [];
    int[] _cellHead = [];
    int[] _linkNext = [];
    int[] _linkItem = [];
    int _links;

    /// <summary>
    /// Fills <paramref name="order"/> with indices into <paramref name="bounds"/> in drawing order.
    /// <paramref name="keys"/> are small non-negative state ids (texture, material, clip).
    /// </summary>
    public void Sort(ReadOnlySpan<Rect> bounds, ReadOnlySpan<int> keys, Span<int> order, bool reorder = true)
    {
        int n = bounds.Length;
        if (!reorder || n <= 1)
        {
            for (int i = 0; i < n; i++) order[i] = i;
            return;
        }
        Grow(ref _depth, n);
        Grow(ref _stamp, n);
        Grow(ref _sortKeys, n);

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var b = bounds[i];
            if (b.width <= 0 || b.height <= 0) continue;
            x0 = MathF.Min(x0, b.xMin); y0 = MathF.Min(y0, b.yMin);
            x1 = MathF.Max(x1, b.xMax); y1 = MathF.Max(y1, b.yMax);
        }
        float cell = 64f;
        if (x1 > x0) cell = MathF.Max(cell, MathF.Max(x1 - x0, y1 - y0) / MaxCellsPerAxis);
        int cols = x1 > x0 ? Math.Max(1, (int)MathF.Ceiling((x1 - x0) / cell)) : 1;
        int rows = y1 > y0 ? Math.Max(1, (int)MathF.Ceiling((y1 - y0) / cell)) : 1;
        int cells = cols * rows;
        Grow(ref _cellHead, cells);
        _cellHead.AsSpan(0, cells).Fill(-1);
        _links = 0;

        for (int i = 0; i < n; i++)
        {
            _stamp[i] = -1;
            var b = bounds[i];
            int depth = 0;
            bool empty = b.width <= 0 || b.height <= 0;
            if (!empty)
            {
                Cells(b, x0, y0, cell, cols, rows, out int c0, out int r0, out int c1, out int r1);
                for (int r = r0; r <= r1; r++)
                    for (int c = c0; c <= c1; c++)
                    {
                        int ci = r * cols + c;
                        for (int l = _cellHead[ci]; l >= 0; l = _linkNext[l])
                        {
                            int j = _linkItem[l];
                            if (_stamp[j] == i) continue;
                            _stamp[j] = i;
                            var o = bounds[j];
                            if (o.xMax <= b.xMin || o.xMin >= b.xMax || o.yMax <= b.yMin || o.yMin >= b.yMax) continue;
                            int d = _depth[j] + (keys[j] == keys[i] ? 0 : 1);
                            if (d > depth) depth = d;
                        }
                        Link(ci, i);
                    }
            }
            _depth[i] = depth;
            _sortKeys[i] = (ulong)(uint)depth << 42 | (ulong)(uint)keys[i] << 21 | (uint)i;
        }
        Array.Sort(_sortKeys, 0, n);
        for (int i = 0; i < n; i++) order[i] = (int)(_sortKeys[i] & 0x1FFFFF);
    }

    static void Cells(Rect b, float x0, float y0, float cell, int cols, int rows, out int c0, out int r0, out int c1, out int r1)
    {
        c0 = Math.Clamp((int)((b.xMin - x0) / cell), 0, cols - 1);
        c1 = Math.Clamp((int)((b.xMax - x0) / cell), 0, cols - 1);
        r0 = Math.Clamp((int)((b.yMin - y0) / cell), 0, rows - 1);
        r1 = Math.Clamp((int)((b.yMax - y0) / cell), 0, rows - 1);
    }

    void Link(int cell, int item)
    {
        if (_links == _linkNext.Length)
        {
            int size = Math.Max(256, _links * 2);
            Array.Resize(ref _linkNext, size);
            Array.Resize(ref _linkItem, size);
        }
        _linkNext[_links] = _cellHead[cell];
        _linkItem[_links] = item;
        _cellHead[cell] = _links++;
    }

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }
}
