using System.IO.Compression;
using System.Text;
using Ravo.Testing;

namespace Ravo.EndToEnd;

/// <summary>How the hostile server answers one path.</summary>
public enum Hostility
{
    /// <summary>The file as it is.</summary>
    None,
    /// <summary>"Content-Length: 2147483648", then zeros for as long as the client reads.</summary>
    HugeLength,
    /// <summary>A gzip-encoded body of about 1 MB that inflates to 1 GB of zeros.</summary>
    GzipBomb,
    /// <summary>A chunked body of zeros that never ends.</summary>
    Endless,
}

/// <summary>
/// A plain HTTP/1.1 server on loopback written on a socket, so that it can lie: it serves a release folder and
/// answers the paths it is told to with a hostile body. The listener is bound at construction (port 0), so the
/// address can be packed into a release before anything is served.
/// </summary>
public sealed class HostileServer : IDisposable
{
    static readonly Lazy<byte[]> s_bomb = new(() =>
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 1024; i++) gzip.Write(zeros);
        }
        return packed.ToArray();
    });

    readonly RawHttpServer _server = new();
    readonly Dictionary<string, Hostility> _hostile = new(StringComparer.Ordinal);

    public string Url => _server.Url;

    /// <summary>The folder whose files are served; set before the first request.</summary>
    public string Folder { get; set; } = "";

    readonly Dictionary<string, byte[]> _replaced = new(StringComparer.Ordinal);

    /// <summary>Milliseconds every answer waits before its first byte, as a distant server would.</summary>
    public int DelayMs { get; set; }

    public void Make(string path, Hostility how)
    {
        lock (_hostile) _hostile[path] = how;
    }

    /// <summary>Serves <paramref name="body"/> for <paramref name="path"/> instead of the file.</summary>
    public void Replace(string path, byte[] body)
    {
        lock (_hostile) _replaced[path] = body;
    }

    /// <summary>Back to serving the folder as it is.</summary>
    public void Reset()
    {
        lock (_hostile)
        {
            _hostile.Clear();
            _replaced.Clear();
        }
    }

    public void Start()
    {
        if (s_bomb.Value.Length == 0) throw new InvalidOperationException();
        _server.Start(ServeAsync);
    }

    async Task ServeAsync(RawHttpExchange x)
    {
        Hostility how;
        byte[]? replaced;
        lock (_hostile) (how, replaced) = (_hostile.GetValueOrDefault(x.Path), _replaced.GetValueOrDefault(x.Path));
        if (DelayMs > 0) await Task.Delay(DelayMs, x.Stop);
        switch (how)
        {
            case Hostility.HugeLength:
                await x.Head("200 OK", "Content-Length: 2147483648");
                await Zeros(x, chunked: false);
                break;
            case Hostility.GzipBomb:
                await x.Send($"Content-Encoding: gzip\r\nContent-Length: {s_bomb.Value.Length}", s_bomb.Value);
                break;
            case Hostility.Endless:
                await x.Head("200 OK", "Transfer-Encoding: chunked");
                await Zeros(x, chunked: true);
                break;
            case Hostility.None when replaced != null:
                await x.Send($"Content-Length: {replaced.Length}", replaced);
                break;
            default:
                var file = Path.Combine(Folder, Uri.UnescapeDataString(x.Path));
                if (!File.Exists(file))
                {
                    await x.Head("404 Not Found", "Content-Length: 0");
                    return;
                }
                var body = await File.ReadAllBytesAsync(file);
                await x.Send($"Content-Length: {body.Length}", body);
                break;
        }
    }

    /// <summary>Zeros until the client goes away (its reset ends the write with an error).</summary>
    static async Task Zeros(RawHttpExchange x, bool chunked)
    {
        var (stream, stop) = (x.Stream, x.Stop);
        var zeros = new byte[64 * 1024];
        var size = Encoding.ASCII.GetBytes($"{zeros.Length:X}\r\n");
        var end = "\r\n"u8.ToArray();
        while (!stop.IsCancellationRequested)
        {
            if (chunked) await stream.WriteAsync(size, stop);
            await stream.WriteAsync(zeros, stop);
            if (chunked) await stream.WriteAsync(end, stop);
        }
    }

    public void Dispose() => _server.Dispose();
}
