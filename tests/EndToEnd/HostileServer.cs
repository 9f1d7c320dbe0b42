using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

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

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Dictionary<string, Hostility> _hostile = new(StringComparer.Ordinal);

    public HostileServer()
    {
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
    }

    public string Url { get; }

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
        _ = Task.Run(AcceptAsync);
    }

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPathAsync(stream);
            if (path == null) return;
            Hostility how;
            byte[]? replaced;
            lock (_hostile) (how, replaced) = (_hostile.GetValueOrDefault(path), _replaced.GetValueOrDefault(path));
            if (DelayMs > 0) await Task.Delay(DelayMs, _stop.Token);
            switch (how)
            {
                case Hostility.HugeLength:
                    await Head(stream, "200 OK", "Content-Length: 2147483648");
                    await Zeros(stream, chunked: false);
                    break;
                case Hostility.GzipBomb:
                    await Head(stream, "200 OK", $"Content-Encoding: gzip\r\nContent-Length: {s_bomb.Value.Length}");
                    await stream.WriteAsync(s_bomb.Value, _stop.Token);
                    break;
                case Hostility.Endless:
                    await Head(stream, "200 OK", "Transfer-Encoding: chunked");
                    await Zeros(stream, chunked: true);
                    break;
                case Hostility.None when replaced != null:
                    await Head(stream, "200 OK", $"Content-Length: {replaced.Length}");
                    await stream.WriteAsync(replaced, _stop.Token);
                    break;
                default:
                    var file = Path.Combine(Folder, Uri.UnescapeDataString(path));
                    if (!File.Exists(file))
                    {
                        await Head(stream, "404 Not Found", "Content-Length: 0");
                        return;
                    }
                    var body = await File.ReadAllBytesAsync(file);
                    await Head(stream, "200 OK", $"Content-Length: {body.Length}");
                    await stream.WriteAsync(body, _stop.Token);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    static async Task<string?> ReadRequestPathAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0 || head.Length > 16384) return null;
            head.Append((char)one[0]);
        }
        var parts = head.ToString().Split(' ', 3);
        return parts.Length < 3 ? null : parts[1].TrimStart('/');
    }

    Task Head(NetworkStream stream, string status, string headers) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{headers}\r\nConnection: close\r\n\r\n"), _stop.Token).AsTask();

    /// <summary>Zeros until the client goes away (its reset ends the write with an error).</summary>
    async Task Zeros(NetworkStream stream, bool chunked)
    {
        var zeros = new byte[64 * 1024];
        var size = Encoding.ASCII.GetBytes($"{zeros.Length:X}\r\n");
        var end = "\r\n"u8.ToArray();
        while (!_stop.IsCancellationRequested)
        {
            if (chunked) await stream.WriteAsync(size, _stop.Token);
            await stream.WriteAsync(zeros, _stop.Token);
            if (chunked) await stream.WriteAsync(end, _stop.Token);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
