using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// Writes a bundle file (the format is described on <see cref="AssetBundle"/>). Entries keep the order they were
/// added in, and nothing else goes into the bytes, so the same entries always give the same file.
/// </summary>
public sealed class AssetBundleWriter
{
    readonly List<(AssetKind Kind, string Name, byte[] Data)> _entries = new();

    public AssetBundleWriter(string bundleName)
    {
        CheckName(bundleName);
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int Count => _entries.Count;

    /// <summary>Adds an entry. An image's texture and sprite may share a name; two entries of one kind may not.</summary>
    public void Add(string name, AssetKind kind, byte[] data)
    {
        CheckName(name);
        ArgumentNullException.ThrowIfNull(data);
        foreach (var e in _entries)
            if (e.Kind == kind && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"the bundle already holds a {kind} entry named \"{e.Name}\"", nameof(name));
        _entries.Add((kind, name, data));
    }

    public byte[] ToArray()
    {
        int tableSize = 8 + 2 + Encoding.UTF8.GetByteCount(BundleName) + 4;
        foreach (var e in _entries) tableSize += 1 + 2 + Encoding.UTF8.GetByteCount(e.Name) + 8;
        long total = tableSize;
        foreach (var e in _entries) total += e.Data.Length;
        if (total > uint.MaxValue) throw new InvalidOperationException("a bundle cannot exceed 4 GB");

        var buf = new byte[total];
        var span = buf.AsSpan();
        AssetBundleFile.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], AssetBundleFile.Version);
        int pos = 8;
        WriteName(span, ref pos, BundleName);
        BinaryPrimitives.WriteUInt32LittleEndian(span[pos..], (uint)_entries.Count);
        pos += 4;
        uint dataPos = (uint)tableSize;
        foreach (var e in _entries)
        {
            span[pos++] = (byte)e.Kind;
            WriteName(span, ref pos, e.Name);
            BinaryPrimitives.WriteUInt32LittleEndian(span[pos..], dataPos);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(pos + 4)..], (uint)e.Data.Length);
            pos += 8;
            dataPos += (uint)e.Data.Length;
        }
        foreach (var e in _entries)
        {
            e.Data.CopyTo(span[pos..]);
            pos += e.Data.Length;
        }
        return buf;
    }

    static void WriteName(Span<byte> span, ref int pos, string name)
    {
        int n = Encoding.UTF8.GetBytes(name, span[(pos + 2)..]);
        BinaryPrimitives.WriteUInt16LittleEndian(span[pos..], (ushort)n);
        pos += 2 + n;
    }

    static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue) throw new ArgumentException("a name longer than 65535 bytes", nameof(name));
    }
}
