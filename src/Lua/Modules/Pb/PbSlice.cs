namespace Ravo.Lua.Pb;

/// <summary>
/// A read cursor over a copy of some bytes: a stack of views, each a range of the data with its own cursor.
/// Offsets are 0-based here; Lua sees them 1-based.
/// </summary>
internal sealed class PbSlice
{
    public byte[] Data { get; private set; } = Array.Empty<byte>();
    readonly List<(int Start, int End, int Pos)> _views = new();

    public PbSlice(ReadOnlySpan<byte> data) => Reset(data);

    public void Reset(ReadOnlySpan<byte> data)
    {
        Data = data.ToArray();
        Rewind();
    }

    /// <summary>Leaves every view and moves the cursor back to the start.</summary>
    public void Rewind()
    {
        _views.Clear();
        _views.Add((0, Data.Length, 0));
    }

    public int Level => _views.Count;
    public (int Start, int End, int Pos) View(int level) => _views[level - 1];
    public (int Start, int End, int Pos) Current => _views[^1];

    public ReadOnlySpan<byte> Unread
    {
        get
        {
            var v = _views[^1];
            return Data.AsSpan(v.Pos, v.End - v.Pos);
        }
    }

    /// <summary>The current view, whole, for a reader; with <see cref="Current"/>.Pos as where to start.</summary>
    public ReadOnlySpan<byte> ViewBytes => Data.AsSpan(Current.Start, Current.End - Current.Start);

    public void MoveTo(int pos)
    {
        var v = _views[^1];
        _views[^1] = (v.Start, v.End, pos);
    }

    public void Skip(int n) => MoveTo(Current.Pos + n);

    public void Enter(int start, int end) => _views.Add((start, end, start));

    /// <summary>Leaves up to <paramref name="n"/> views (never the outermost); returns the level reached.</summary>
    public int Leave(int n)
    {
        while (n-- > 0 && _views.Count > 1) _views.RemoveAt(_views.Count - 1);
        return _views.Count;
    }
}
