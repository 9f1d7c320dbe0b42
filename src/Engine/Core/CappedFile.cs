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
        // The reported length is only a first guess at the buffer (a device reports 0); the cap holds either way.
        long guess = fs.CanSeek ? fs.Length : 0;
        if (guess > maxBytes) throw new FileTooLargeException(path, maxBytes);
        int limit = maxBytes == int.MaxValue ? maxBytes : maxBytes + 1;
        var buffer = new byte[(int)Math.Clamp(guess + 1, 1, Math.Min(limit, 1 << 20))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length >= limit) break;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new FileTooLargeException(path, maxBytes);
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return buffer;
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
