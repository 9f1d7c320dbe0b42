using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ravo.Testing;

/// <summary>What a <see cref="LoopbackHttpServer"/> handler sees of a request.</summary>
public sealed record TestHttpRequest(string Method, string Path, IReadOnlyDictionary<string, string> Query);

/// <summary>What a <see cref="LoopbackHttpServer"/> handler answers.</summary>
public sealed class TestHttpResponse
{
    public int Status { get; set; } = 200;
    public string Reason { get; set; } = "OK";
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);
    public byte[] Body { get; set; } = [];
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests: it listens on a port the system picks and keeps it, so no
/// other process can take it between choosing and binding. One request per connection. A handler that throws
/// (or is cancelled when the server is disposed) drops the connection without an answer.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Func<TestHttpRequest, CancellationToken, Task<TestHttpResponse>> _handle;
    readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer(Func<TestHttpRequest, CancellationToken, Task<TestHttpResponse>> handle)
    {
        _handle = handle;
        _listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>http://127.0.0.1:PORT/</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => ServeAsync(socket));
        }
    }

    async Task ServeAsync(Socket socket)
    {
        using var _ = socket;
        try
        {
            using var stream = new NetworkStream(socket);
            var request = await ReadRequestAsync(stream);
            if (request == null) return;
            var response = await _handle(request, _stop.Token);
            var head = new StringBuilder($"HTTP/1.1 {response.Status} {response.Reason}\r\n");
            foreach (var (name, value) in response.Headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
            head.Append($"Content-Length: {response.Body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
            await stream.WriteAsync(response.Body, _stop.Token);
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception)
        {
            // The client gave up, the test ended or the handler refused: the connection just closes.
        }
    }

    // The request line and headers; the tests send no bodies.
    static async Task<TestHttpRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one) == 0 || head.Count > 64 * 1024) return null;
            head.Add(one[0]);
        }
        var line = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0].Split(' ');
        if (line.Length < 2) return null;
        var target = line[1];
        int q = target.IndexOf('?');
        var path = Uri.UnescapeDataString(q < 0 ? target : target[..q]);
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
            foreach (var pair in target[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
                if (eq < 0) query[Unescape(pair)] = "";
                else query[Unescape(pair[..eq])] = Unescape(pair[(eq + 1)..]);
            }
        return new TestHttpRequest(line[0], path, query);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
