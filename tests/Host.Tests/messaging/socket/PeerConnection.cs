using System.Buffers.Binary;
using System.Net.Sockets;

namespace Ravo.Tests;

/// <summary>The peer's end of one connection. Reads never block: the test thread is also the client's main thread.</summary>
public sealed class PeerConnection(Socket socket) : IDisposable
{
    public Socket Socket { get; } = socket;

    public void Send(byte[] bytes) => Socket.Send(bytes);

    /// <summary>Sends unless the client has reset the connection, which ends the stream: false then.</summary>
    public bool TrySend(byte[] bytes)
    {
        try
        {
            Socket.Send(bytes);
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown)
        {
            return false;
        }
    }

    /// <summary>A greeting with connection key <paramref name="key"/>, scrambled with the low byte of its body length.</summary>
    public void SendGreeting(int key, byte[] payload, int stride) =>
        Send(WirePeer.Frame(0, key, payload, (byte)(8 + payload.Length), stride));

    /// <summary>Reads one whole frame if it has arrived, unscrambling with <paramref name="scramble"/>.</summary>
    public bool TryReadFrame(byte scramble, int stride, out WireFrame frame)
    {
        frame = null!;
        if (Socket.Available < 4) return false;
        var header = new byte[4];
        Socket.Receive(header, SocketFlags.Peek);
        int length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (Socket.Available < 4 + length) return false;
        var all = new byte[4 + length];
        for (int got = 0; got < all.Length;) got += Socket.Receive(all, got, all.Length - got, SocketFlags.None);
        var raw = all[4..];
        var plain = WirePeer.Scramble(raw, scramble, stride);
        frame = new WireFrame(length, raw, BinaryPrimitives.ReadInt32BigEndian(plain),
            BinaryPrimitives.ReadInt32BigEndian(plain.AsSpan(4)), plain[8..]);
        return true;
    }

    /// <summary>The client closed its end: the socket reads as ready with nothing in it.</summary>
    public bool ClosedByClient => Socket.Poll(0, SelectMode.SelectRead) && Socket.Available == 0;

    public void Dispose() => Socket.Dispose();
}
