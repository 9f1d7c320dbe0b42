using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Ravo.Tests;

/// <summary>
/// A bare TCP server on loopback standing in for the game server. It builds and reads frames by hand, with its own
/// scrambling, so that the client is checked against the wire format rather than against itself.
/// </summary>
public sealed class WirePeer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly List<PeerConnection> _connections = new();

    public WirePeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public bool Pending => _listener.Pending();

    public PeerConnection Accept()
    {
        var accepting = _listener.AcceptSocketAsync();
        if (!accepting.Wait(TimeSpan.FromSeconds(5))) throw new TimeoutException("no client connected within 5 s");
        var c = new PeerConnection(accepting.Result);
        _connections.Add(c);
        return c;
    }

    public void Dispose()
    {
        foreach (var c in _connections) c.Dispose();
        _listener.Stop();
    }

    /// <summary>XORs every byte at a multiple of <paramref name="stride"/> with <paramref name="key"/>.</summary>
    public static byte[] Scramble(byte[] body, byte key, int stride)
    {
        var b = (byte[])body.Clone();
        for (int i = 0; i < b.Length; i += stride) b[i] ^= key;
        return b;
    }

    /// <summary>Command, key and payload as one plain (unscrambled) body.</summary>
    public static byte[] Body(int cmd, int key, byte[] payload)
    {
        var body = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(body, cmd);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), key);
        payload.CopyTo(body, 8);
        return body;
    }

    /// <summary>A whole frame: length field, then the body scrambled with <paramref name="scramble"/>.</summary>
    public static byte[] Frame(int cmd, int key, byte[] payload, byte scramble, int stride)
    {
        var body = Scramble(Body(cmd, key, payload), scramble, stride);
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }
}
