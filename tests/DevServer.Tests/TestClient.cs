using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ravo.DevServer.Tests;

/// <summary>
/// A bare client for the dev server. It unscrambles the greeting by hand (low byte of the body length), then
/// speaks with the key's low byte and numbers its frames key + 1, key + 2, ...
/// </summary>
public sealed class TestClient : IDisposable
{
    readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    int _sequence;

    public TestClient(int port, int stride = 3)
    {
        Stride = stride;
        _socket.ReceiveTimeout = 5000;
        _socket.Connect(IPAddress.Loopback, port);
        var header = ReadRaw(4);
        GreetingLength = BinaryPrimitives.ReadInt32BigEndian(header);
        GreetingRaw = ReadRaw(GreetingLength);
        var body = Unscramble(GreetingRaw, (byte)GreetingLength, stride);
        GreetingCmd = BinaryPrimitives.ReadInt32BigEndian(body);
        Key = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4));
        GreetingPayload = Encoding.UTF8.GetString(body, 8, body.Length - 8);
        _sequence = Key;
    }

    public int Stride { get; }
    public int GreetingLength { get; }
    public byte[] GreetingRaw { get; }
    public int GreetingCmd { get; }
    public int Key { get; }
    public string GreetingPayload { get; }

    public static byte[] Unscramble(byte[] body, byte key, int stride)
    {
        var b = (byte[])body.Clone();
        for (int i = 0; i < b.Length; i += stride) b[i] ^= key;
        return b;
    }

    /// <summary>Sends one frame; <paramref name="sequence"/> overrides the next sequence number.</summary>
    public void Send(int cmd, string payload, int? sequence = null) => Send(cmd, Encoding.UTF8.GetBytes(payload), sequence);

    public void Send(int cmd, byte[] payload, int? sequence = null)
    {
        int seq = sequence ?? ++_sequence;
        if (sequence != null) _sequence = seq;
        var body = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(body, cmd);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), seq);
        payload.CopyTo(body, 8);
        body = Unscramble(body, (byte)Key, Stride);
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        SendRaw(frame);
    }

    public void SendRaw(byte[] bytes) => _socket.Send(bytes);

    /// <summary>The next frame: command, key field and payload as text.</summary>
    public (int Cmd, int Key, string Payload) Read()
    {
        int length = BinaryPrimitives.ReadInt32BigEndian(ReadRaw(4));
        var body = Unscramble(ReadRaw(length), (byte)Key, Stride);
        return (BinaryPrimitives.ReadInt32BigEndian(body), BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4)),
            Encoding.UTF8.GetString(body, 8, body.Length - 8));
    }

    /// <summary>Exactly <paramref name="n"/> bytes; throws on time-out or if the server closes first.</summary>
    public byte[] ReadRaw(int n)
    {
        var b = new byte[n];
        for (int got = 0; got < n;)
        {
            int r = _socket.Receive(b, got, n - got, SocketFlags.None);
            if (r == 0) throw new EndOfStreamException($"the server closed after {got} of {n} bytes");
            got += r;
        }
        return b;
    }

    /// <summary>Everything until the server closes the connection (throws on time-out).</summary>
    public byte[] ReadToClose()
    {
        var all = new List<byte>();
        var b = new byte[4096];
        while (true)
        {
            int r;
            try { r = _socket.Receive(b); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { r = 0; }
            if (r == 0) return all.ToArray();
            all.AddRange(b.AsSpan(0, r));
        }
    }

    public void Dispose() => _socket.Dispose();
}
