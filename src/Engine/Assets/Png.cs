/*
 * Builds a PNG in memory from RGBA rows, and can save it to disk. Encode writes the signature,
 * then hands the header, the zlib-compressed rows and an empty end marker to WriteChunk, which
 * frames each one. PNG readers need that order: IHDR first, IEND last.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Assets;

/// <summary>Writes RGBA images as PNG files (screenshots, test captures). Reading goes through <see cref="Texture.Decode"/>.</summary>
public static class Png
{

    /// <summary>Encodes 8-bit RGBA rows, top row first.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgbaTopDown, int width, int height)
    {
        // A longer span passes; bytes beyond the last row are ignored.
        if (width <= 0 || height <= 0 || rgbaTopDown.Length < width * height * 4)
            throw new ArgumentException("pixel data does not match the size");
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        header[10] = header[11] = header[12] = 0;
        WriteChunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        // Disposing the compressor flushes its last data, so this block must end before packed is
        // read; leaveOpen keeps packed.Length usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            int row = width * 4;
            for (int y = 0; y < height; y++)
            {
                // Each row carries its own filter byte, so a 2x2 image compresses 2 * (1 + 8) = 18
                // bytes.
                z.WriteByte(0); // no filter
                z.Write(rgbaTopDown.Slice(y * row, row));
            }
        }
        // GetBuffer exposes spare capacity too, hence the cut to Length.
        WriteChunk(file, "IDAT", packed.GetBuffer().AsSpan(0, (int)packed.Length));
        WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    public static void Save(string path, ReadOnlySpan<byte> rgbaTopDown, int width, int height)
    {
        // The full path gives a bare file name a directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(rgbaTopDown, width, height));
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> buf = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        s.Write(buf);
        Span<byte> tag = stackalloc byte[4];
        for (int i = 0; i < 4; i++) tag[i] = (byte)type[i];
        s.Write(tag);
        s.Write(data);
        // The checksum covers tag and data but not the length.
        uint crc = Crc32.Append(Crc32.Compute(tag), data);
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc);
        s.Write(buf);
    }
}
