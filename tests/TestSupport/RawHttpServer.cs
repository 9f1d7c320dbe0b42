using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ravo.Testing;

/// <summary>One request to a <see cref="RawHttpServer"/>: its path and the connection to answer on, byte by byte.</summary>
public sealed class RawHttpExchange(NetworkStream stream, string path, CancellationToken stop)
{
    /// <summary>The request path without its leading slash.</summary>
    public string Path { get; } = path;

    public NetworkStream Stream { get; } = stream;

    /// <summary>Cancelled when the server is disposed.</summary>
    public CancellationToken Stop { get; } = stop;

    /// <summary>The status line and headers, with "Connection: close".</summary>
    public Task Head(string status, string headers) =>
        Stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{headers}\r\nConnection: close\r\n\r\n"), Stop).AsTask();

    /// <summary>A 200 head with these headers, then the body, whatever the headers claim of it.</summary>
    public async Task Send(string headers, byte[] body)
    {
        await Head("200 OK", headers);
        await Stream.WriteAsync(body, Stop);
    }
}

/// <summary>
/// A plain HTTP/1.1 server on loopback written on a socket, so that a test can make it lie (false lengths, endless
/// or stalled bodies): the handler writes the answer itself. The listener is bound at construction (port 0), so the
/// address is known before anything is served; one request per connection.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();

    public RawHttpServer()
    {
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
    }

    /// <summary>http://127.0.0.1:PORT/</summary>
    public string Url { get; }

    /// <summary>Starts answering; a handler ended by a dropped connection or by disposal just closes it.</summary>
    public void Start(Func<RawHttpExchange, Task> serve) => _ = Task.Run(() => AcceptAsync(serve));

    async Task AcceptAsync(Func<RawHttpExchange, Task> serve)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => ServeAsync(client, serve));
        }
    }

    async Task ServeAsync(TcpClient client, Func<RawHttpExchange, Task> serve)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPathAsync(stream);
            if (path == null) return;
            await serve(new RawHttpExchange(stream, path, _stop.Token));
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    async Task<string?> ReadRequestPathAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0 || head.Length > 16384) return null;
            head.Append((char)one[0]);
        }
        var parts = head.ToString().Split(' ', 3);
        return parts.Length < 3 ? null : parts[1].TrimStart('/');
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
