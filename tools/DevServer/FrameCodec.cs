using System.Buffers.Binary;

namespace Ravo.DevServer;

/// <summary>
/// The scrambling state of one connection. The first body handled (the server's greeting) is scrambled with the
/// low byte of its own length; once the connection key is set, every later body in both directions uses the key's
/// low byte. Every byte whose index in the body is a multiple of the stride is XORed; the length field never is.
/// </summary>
public sealed class FrameCodec
{
    public const int HeaderSize = 12; // length, command, key
    public const int MinBodyLength = 8;

    readonly object _lock = new();
    int _key;
    bool _first = true;

    public FrameCodec(int stride)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(stride, 1);
        Stride = stride;
    }

    public int Stride { get; }

    /// <summary>From now on both directions use <paramref name="key"/>'s low byte.</summary>
    public void SetKey(int key)
    {
        lock (_lock) { _key = key; _first = false; }
    }

    /// <summary>Scrambles or unscrambles (the same operation) one whole body in place.</summary>
    public void Handle(Span<byte> body)
    {
        byte k;
        lock (_lock)
        {
            if (_first)
            {
                _first = false;
                _key = body.Length;
            }
            k = (byte)_key;
        }
        for (int i = 0; i < body.Length; i += Stride) body[i] ^= k;
    }

    /// <summary>A whole frame: length, then the scrambled command, key field and payload.</summary>
    public byte[] Encode(int cmd, int keyField, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[HeaderSize + payload.Length];
        Encode(frame, cmd, keyField, payload);
        return frame;
    }

    /// <summary>Writes a frame into <paramref name="into"/> (at least 12 + payload bytes); returns its size.</summary>
    public int Encode(Span<byte> into, int cmd, int keyField, ReadOnlySpan<byte> payload)
    {
        int bodyLength = MinBodyLength + payload.Length;
        BinaryPrimitives.WriteInt32BigEndian(into, bodyLength);
        BinaryPrimitives.WriteInt32BigEndian(into[4..], cmd);
        BinaryPrimitives.WriteInt32BigEndian(into[8..], keyField);
        payload.CopyTo(into[HeaderSize..]);
        Handle(into.Slice(4, bodyLength));
        return 4 + bodyLength;
    }
}
