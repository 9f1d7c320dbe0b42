using System.Text;

namespace Engine;

/// <summary>
/// Reads a whole file that must be small: at most a given number of bytes are read, whatever length the file
/// system reports (a device such as /dev/zero, or a link to one, reports 0 and never ends).
/// </summary>
public static class CappedFile
{
    /// <summary>The file's bytes; <see cref="FileTooLargeException"/> when it holds more than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        // The reported length is only a first guess (a device reports 0); the cap holds either way. Read in chunks
        // and copied once: an endless file costs the cap once, a file of the guessed length two copies at most.
        long guess = fs.CanSeek ? fs.Length : 0;
        if (guess > maxBytes) throw new FileTooLargeException(path, maxBytes);
        var chunks = new List<byte[]>();
        long total = 0;
        int size = (int)Math.Clamp(guess + 1, 4096, 1 << 20);
        while (true)
        {
            var chunk = new byte[(int)Math.Min(size, (long)maxBytes + 1 - total)];
            int filled = 0, n;
            while (filled < chunk.Length && (n = fs.Read(chunk, filled, chunk.Length - filled)) > 0) filled += n;
            total += filled;
            if (total > maxBytes) throw new FileTooLargeException(path, maxBytes);
            chunks.Add(chunk);
            if (filled < chunk.Length) break;
            size = Math.Min(size * 2, 1 << 20);
        }
        var result = new byte[total];
        int at = 0;
        foreach (var chunk in chunks)
        {
            int take = (int)Math.Min(chunk.Length, total - at);
            Buffer.BlockCopy(chunk, 0, result, at, take);
            at += take;
        }
        return result;
    }

    /// <summary>The file's text (UTF-8 unless a byte order mark says otherwise), capped as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>"64 KB", "16 MB": a cap as people read it.</summary>
    public static string Describe(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KB" : $"{bytes} bytes";
}
