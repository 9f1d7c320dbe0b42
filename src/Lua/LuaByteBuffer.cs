namespace Ravo.Lua;

/// <summary>
/// Bytes that reach Lua as a Lua string (and a Lua string that reaches C# as bytes), zero bytes and all.
/// A plain byte[] is an object in Lua; wrap it in this to hand it over as a string.
/// </summary>
public readonly struct LuaByteBuffer
{
    readonly byte[]? _buffer;

    public LuaByteBuffer(byte[] buffer) : this(buffer, buffer.Length) { }

    /// <summary>The first <paramref name="length"/> bytes of <paramref name="buffer"/> (pooled buffers).</summary>
    public LuaByteBuffer(byte[] buffer, int length)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)length, (uint)buffer.Length, nameof(length));
        _buffer = buffer;
        Length = length;
    }

    public int Length { get; }

    public byte[] Buffer => _buffer ?? Array.Empty<byte>();

    public ReadOnlySpan<byte> Span => _buffer == null ? default : new ReadOnlySpan<byte>(_buffer, 0, Length);

    public byte[] ToArray() => Span.ToArray();
}
