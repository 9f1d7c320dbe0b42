using System.Buffers.Binary;

namespace Ravo.Lua.Pb;

/// <summary>The protocol-buffers wire format: varints, zigzag, fixed widths and length-delimited runs.</summary>
internal enum WireType { Varint = 0, Fixed64 = 1, LengthDelimited = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5 }

/// <summary>A growable output buffer. A nested message reserves one length byte and moves its body if the length needs more.</summary>
internal sealed class PbWriter
{
    byte[] _buf = new byte[256];
    int _len;

    public int Length => _len;
    public ReadOnlySpan<byte> Written => new(_buf, 0, _len);

    public void Reset() => _len = 0;

    /// <summary>Drops everything after <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => _len = length;

    void Ensure(int n)
    {
        if (_len + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
    }

    public void Tag(int number, WireType w) => Varint(((uint)number << 3) | (uint)w);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Varint(ulong v)
    {
        if (v < 0x80 && _len < _buf.Length)
        {
            _buf[_len++] = (byte)v;
            return;
        }
        VarintSlow(v);
    }

    void VarintSlow(ulong v)
    {
        Ensure(10);
        var b = _buf;
        int n = _len;
        while (v >= 0x80)
        {
            b[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[n++] = (byte)v;
        _len = n;
    }

    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(_len), v);
        _len += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(_len), v);
        _len += 8;
    }

    public void Bytes(ReadOnlySpan<byte> b)
    {
        Varint((ulong)b.Length);
        Raw(b);
    }

    public void Raw(ReadOnlySpan<byte> b)
    {
        Ensure(b.Length);
        b.CopyTo(_buf.AsSpan(_len));
        _len += b.Length;
    }

    /// <summary>Reserves the length byte of a length-delimited run; pass the result to <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return _len++;
    }

    public void EndLength(int at)
    {
        int n = _len - at - 1;
        if (n < 0x80)
        {
            _buf[at] = (byte)n;
            return;
        }
        int size = VarintSize((ulong)n);
        Ensure(size - 1);
        Array.Copy(_buf, at + 1, _buf, at + size, n);
        _len += size - 1;
        ulong v = (ulong)n;
        while (v >= 0x80)
        {
            _buf[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[at] = (byte)v;
    }

    public static ulong ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));

    public static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));
}

/// <summary>
/// Reads one message's bytes; a nested message is read by a reader over its own slice. Every read checks the
/// bounds and fails with the absolute offset (<see cref="PbDecodeException"/>), never reading past the data.
/// </summary>
internal ref struct PbReader(ReadOnlySpan<byte> data, int baseOffset)
{
    readonly ReadOnlySpan<byte> _data = data;
    readonly int _base = baseOffset;
    int _pos;

    public bool AtEnd => _pos >= _data.Length;

    /// <summary>Moves to an absolute offset inside the data.</summary>
    public void Seek(int offset)
    {
        if (offset < _base || offset > _base + _data.Length) throw new PbDecodeException($"position {offset + 1} is outside the data");
        _pos = offset - _base;
    }
    public int Offset => _base + _pos;
    public int Remaining => _data.Length - _pos;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public ulong Varint()
    {
        // Most varints (tags, small numbers) are one byte.
        if ((uint)_pos < (uint)_data.Length && _data[_pos] < 0x80) return _data[_pos++];
        return VarintSlow();
    }

    ulong VarintSlow()
    {
        int start = _pos;
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (_pos >= _data.Length) break;
            byte b = _data[_pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        _pos = start;
        throw new PbDecodeException($"invalid varint value at offset {_base + start + 1}");
    }

    /// <summary>The length of the length-delimited run at the cursor (0 when unreadable), without moving: a packed run's item count is at most that.</summary>
    public int PeekLength()
    {
        var probe = this;
        try { return (int)Math.Min(probe.Varint(), (ulong)probe.Remaining); }
        catch (PbDecodeException) { return 0; }
    }

    /// <summary>
    /// How many records of this tag follow one another from the cursor (this one included), so that a list's
    /// table is made the right size once; the cursor does not move.
    /// </summary>
    public int CountRun(ulong tag)
    {
        var probe = this;
        int n = 0;
        var w = (WireType)(tag & 7);
        try
        {
            while (true)
            {
                probe.Skip(w, (int)(tag >> 3));
                n++;
                if (probe.AtEnd || n >= 4096) return n;
                if (probe.Varint() != tag) return n;
            }
        }
        catch (PbDecodeException) { return n; }
    }

    public uint Fixed32()
    {
        if (_pos + 4 > _data.Length) throw new PbDecodeException($"invalid fixed32 value at offset {Offset + 1}");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (_pos + 8 > _data.Length) throw new PbDecodeException($"invalid fixed64 value at offset {Offset + 1}");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data[_pos..]);
        _pos += 8;
        return v;
    }

    /// <summary>A length-delimited run; <paramref name="start"/> is its absolute offset.</summary>
    public ReadOnlySpan<byte> LengthDelimited(out int start)
    {
        int at = _pos;
        ulong n = Varint();
        if (n > (ulong)(_data.Length - _pos))
            throw new PbDecodeException($"un-finished bytes (len {n} at offset {_base + at + 1})");
        start = _base + _pos;
        var s = _data.Slice(_pos, (int)n);
        _pos += (int)n;
        return s;
    }

    public ReadOnlySpan<byte> Bytes(int count)
    {
        if (count < 0 || count > _data.Length - _pos) throw new PbDecodeException($"un-finished bytes (len {count} at offset {Offset + 1})");
        var s = _data.Slice(_pos, count);
        _pos += count;
        return s;
    }

    public void Skip(WireType w, int number, int depth = 0)
    {
        switch (w)
        {
            case WireType.Varint: Varint(); break;
            case WireType.Fixed64: Fixed64(); break;
            case WireType.LengthDelimited: LengthDelimited(out _); break;
            case WireType.Fixed32: Fixed32(); break;
            case WireType.StartGroup:
                if (depth > PbCodec.MaxDepth) throw new PbDecodeException("message nested too deeply");
                while (true)
                {
                    if (AtEnd) throw new PbDecodeException($"un-finished group of field {number} at offset {Offset + 1}");
                    ulong tag = Varint();
                    var tw = (WireType)(tag & 7);
                    if (tw == WireType.EndGroup)
                    {
                        if ((tag >> 3) != (ulong)number) throw new PbDecodeException($"unmatched end of group {tag >> 3} at offset {Offset}");
                        return;
                    }
                    Skip(tw, (int)(tag >> 3), depth + 1);
                }
            default: throw new PbDecodeException($"invalid wire type {(int)w} for field {number} at offset {Offset + 1}");
        }
    }

    public static int ZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    public static long ZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
}

/// <summary>Malformed input bytes; the message is what the script sees.</summary>
internal sealed class PbDecodeException(string message) : Exception(message);

/// <summary>A Lua value that cannot be encoded; the message is what the script sees.</summary>
internal sealed class PbEncodeException(string message) : Exception(message);
