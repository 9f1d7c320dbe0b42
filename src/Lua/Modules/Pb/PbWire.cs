using System.Buffers.Binary;

namespace Bindery.Pb;

/// <summary>The protocol-buffers wire format: varints, zigzag, fixed widths and length-delimited runs.</summary>
internal enum WireType { Varint = 0, Fixed64 = 1, LengthDelimited = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5 }

/// <summary>A growable output buffer; nested messages are written into their own writer and copied in with a length.</summary>
internal sealed class PbWriter
{
    byte[] _buf = new byte[64];
    int _len;

    public int Length => _len;
    public ReadOnlySpan<byte> Written => new(_buf, 0, _len);

    public void Reset() => _len = 0;

    void Ensure(int n)
    {
        if (_len + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
    }

    public void Tag(int number, WireType w) => Varint((ulong)(((uint)number << 3) | (uint)w));

    public void Varint(ulong v)
    {
        Ensure(10);
        while (v >= 0x80)
        {
            _buf[_len++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[_len++] = (byte)v;
    }

    /// <summary>int32 and enums are sign-extended to 64 bits, as the format says.</summary>
    public void Int32(int v) => Varint((ulong)(long)v);

    public void SInt32(int v) => Varint((uint)((v << 1) ^ (v >> 31)));

    public void SInt64(long v) => Varint((ulong)((v << 1) ^ (v >> 63)));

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
}

/// <summary>Reads one message's bytes; a nested message is read by a reader over its own slice.</summary>
internal ref struct PbReader(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> _data = data;
    int _pos;

    public bool AtEnd => _pos >= _data.Length;

    public ulong Varint()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (_pos >= _data.Length) throw Truncated();
            byte b = _data[_pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException("malformed varint");
    }

    public uint Fixed32()
    {
        if (_pos + 4 > _data.Length) throw Truncated();
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (_pos + 8 > _data.Length) throw Truncated();
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data[_pos..]);
        _pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> LengthDelimited()
    {
        ulong n = Varint();
        if (n > (ulong)(_data.Length - _pos)) throw Truncated();
        var s = _data.Slice(_pos, (int)n);
        _pos += (int)n;
        return s;
    }

    public void Skip(WireType w, int number)
    {
        switch (w)
        {
            case WireType.Varint: Varint(); break;
            case WireType.Fixed64: Fixed64(); break;
            case WireType.LengthDelimited: LengthDelimited(); break;
            case WireType.Fixed32: Fixed32(); break;
            case WireType.StartGroup:
                while (true)
                {
                    if (AtEnd) throw Truncated();
                    ulong tag = Varint();
                    var tw = (WireType)(tag & 7);
                    if (tw == WireType.EndGroup) return;
                    Skip(tw, (int)(tag >> 3));
                }
            default: throw new FormatException($"invalid wire type {(int)w} for field {number}");
        }
    }

    static FormatException Truncated() => new("truncated data");

    public static int ZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    public static long ZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
}
