using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// The bundle file format, read side. From the byte offset on, little-endian:
/// "RVAB", u16 format version (1), u16 reserved (0), u16 + UTF-8 bundle name, u32 entry count, then per entry
/// u8 kind, u16 + UTF-8 entry name, u32 data offset (from the bundle's first byte), u32 data length; then the data.
/// The CRC-32, when checked, covers every byte from the offset to the end of the file.
/// </summary>
internal static class AssetBundleFile
{
    public static ReadOnlySpan<byte> Magic => "RVAB"u8;
    public const ushort Version = 1;
    public const int MaxEntries = 1 << 20;

    public readonly record struct Entry(AssetKind Kind, string Name, int Offset, int Length);

    public sealed record Contents(string Name, Entry[] Entries, byte[] Data);

    /// <summary>Reads and checks a bundle file; any failure raises with the reason. Any thread.</summary>
    public static Contents Read(string path, uint crc, ulong offset)
    {
        byte[] data;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            long length = fs.Length;
            if (offset > (ulong)length) throw new InvalidDataException($"the offset {offset} lies beyond the end of the file ({length} bytes)");
            long size = length - (long)offset;
            if (size > Array.MaxLength) throw new InvalidDataException("the bundle is too large");
            fs.Position = (long)offset;
            data = new byte[size];
            fs.ReadExactly(data);
        }
        if (crc != 0)
        {
            uint actual = Crc32.Compute(data);
            if (actual != crc) throw new InvalidDataException($"its CRC-32 is {actual:x8}, {crc:x8} was expected");
        }
        return Parse(data);
    }

    public static Contents Parse(byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length < 8 || !span[..4].SequenceEqual(Magic)) throw new InvalidDataException("it does not start with a bundle header");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != Version) throw new InvalidDataException($"format version {version} is not supported");
        int pos = 8;
        string name = ReadName(span, ref pos);
        uint count = ReadU32(span, ref pos);
        if (count > MaxEntries) throw new InvalidDataException($"it claims {count} entries");
        var entries = new Entry[count];
        for (int i = 0; i < entries.Length; i++)
        {
            Need(span, pos, 1);
            var kind = (AssetKind)span[pos++];
            string entryName = ReadName(span, ref pos);
            uint off = ReadU32(span, ref pos), len = ReadU32(span, ref pos);
            if ((ulong)off + len > (ulong)span.Length) throw new InvalidDataException($"entry \"{entryName}\" lies outside the bundle");
            entries[i] = new Entry(kind, entryName, (int)off, (int)len);
        }
        return new Contents(name, entries, data);
    }

    static string ReadName(ReadOnlySpan<byte> span, ref int pos)
    {
        Need(span, pos, 2);
        int n = BinaryPrimitives.ReadUInt16LittleEndian(span[pos..]);
        pos += 2;
        Need(span, pos, n);
        var s = Encoding.UTF8.GetString(span.Slice(pos, n));
        pos += n;
        return s;
    }

    static uint ReadU32(ReadOnlySpan<byte> span, ref int pos)
    {
        Need(span, pos, 4);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(span[pos..]);
        pos += 4;
        return v;
    }

    static void Need(ReadOnlySpan<byte> span, int pos, int n)
    {
        if (pos + n > span.Length) throw new InvalidDataException("its table is cut short");
    }
}
