using System.Net;
using System.Net.Sockets;

namespace Ravo.Testing;

/// <summary>
/// A loopback port that refuses connections at once: bound but never listening, and held until disposed so no
/// other process can take it meanwhile. For "the server is down" without DNS or time-outs.
/// </summary>
public sealed class ClosedPort : IDisposable
{
    readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort() => _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>An http address on this port.</summary>
    public string Url(string path = "") => $"http://127.0.0.1:{Port}/{path}";

    public void Dispose() => _socket.Dispose();
}
