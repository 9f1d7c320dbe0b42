using System.Net.Sockets;
using System.Text;

namespace Ravo.DevServer.Tests;

/// <summary>
/// One HTTP/1.1 request written by hand, for paths that HttpClient would tidy up (dot segments, encoded slashes),
/// and for seeing exactly how many body bytes arrive before the server closes.
/// </summary>
public static class RawHttp
{
    public sealed record Response(int Status, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    public static async Task<Response> GetAsync(int port, string rawTarget, string method = "GET")
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        var request = $"{method} {rawTarget} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var all = new MemoryStream();
        var buffer = new byte[8192];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            int n;
            try { n = await stream.ReadAsync(buffer, timeout.Token); }
            catch (IOException) { break; } // a reset: what came so far is the answer
            if (n == 0) break;
            all.Write(buffer, 0, n);
        }
        var bytes = all.ToArray();
        int end = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        Assert.True(end > 0, "no response head arrived");
        var head = Encoding.ASCII.GetString(bytes, 0, end).Split("\r\n");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in head.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }
        return new Response(int.Parse(head[0].Split(' ')[1]), headers, bytes[(end + 4)..]);
    }
}
