using System.Buffers.Binary;
using System.Net.Sockets;
using Engine;

namespace Ravo;

/// <summary>
/// The frame reader of the game connection: length field first, then the body, which is unscrambled and split into
/// command, key and payload. Used by the receive thread only (and by tests), so its state needs no lock.
/// </summary>
[ScriptHidden]
public static class Receive
{
    /// <summary>Largest body accepted when no other maximum is set: 16 MiB.</summary>
    public const int DEFAULT_MAX_LENGTH = 16 * 1024 * 1024;

    /// <summary>The body being read, none between messages.</summary>
    public static byte[]? bytes;
    /// <summary>The message being assembled, none between messages.</summary>
    public static MessageInfo? receiveMsg;

    static readonly byte[] s_lengthField = new byte[MsgTool.LENGTH_SIZE];
    static int s_filled;
    static int s_lengthFilled;

    // HostOptions.MaxFrameLength: a longer, negative or too short length field cannot be a frame of ours.
    static int MaxLength => HostOptions.Current.MaxFrameLength;

    /// <summary>The length field behind the last <see cref="ReceiveStatus.BadLength"/>.</summary>
    internal static int RejectedLength { get; private set; }

    /// <summary>Body bytes read so far of the message being assembled, and its length (0 while none).</summary>
    internal static (int Read, int Length) Partial => (s_filled, receiveMsg?.msgLength ?? 0);

    /// <summary>
    /// One reading step on the game connection's <paramref name="socket"/>; a completed message goes to the
    /// connection's receive queue. Throws <see cref="IOException"/> when the stream cannot be followed (a bad length
    /// field, closed by the peer).
    /// </summary>
    public static void OnReceive(Socket socket)
    {
        var status = OnReceive(socket, SocketManager.Current, out _);
        if (status == ReceiveStatus.BadLength) throw new IOException(DescribeBadLength());
        if (status == ReceiveStatus.Closed) throw new IOException(DescribeClosed());
    }

    /// <summary>The receive loop's step: as <see cref="OnReceive(Socket)"/>, into <paramref name="queue"/>, with what happened.</summary>
    internal static ReceiveStatus OnReceive(Socket socket, SocketManager? queue, out bool delivered)
    {
        var source = new SocketFrameSource(socket);
        var status = Read(ref source, out var message);
        delivered = message != null;
        if (message != null) queue?.AddReceiveMsg(message);
        // Nothing to read may also mean the peer is gone: the socket then reads as ready with no bytes.
        return status == ReceiveStatus.Waiting && source.PeerClosed ? ReceiveStatus.Closed : status;
    }

    /// <summary>Drops a partly read message; the next bytes are taken as a length field.</summary>
    public static void ClearRecive()
    {
        receiveMsg = null;
        bytes = null;
        s_filled = 0;
        s_lengthFilled = 0;
    }

    /// <summary>
    /// One step: reads as much of the length field or of the body as is there. Bytes are taken as they arrive
    /// rather than only once a field is whole, so that a frame larger than the socket's buffer still completes and
    /// a server that closes after a partial frame is noticed (its last bytes do not sit unread).
    /// <paramref name="message"/> is the message this step completed, if any.
    /// </summary>
    internal static ReceiveStatus Read<TSource>(ref TSource source, out MessageInfo? message) where TSource : IFrameSource
    {
        message = null;
        var msg = receiveMsg ??= MsgTool.CreateMessage();
        if (msg.msgLength == 0)
        {
            int waiting = source.Available;
            if (waiting <= 0) return ReceiveStatus.Waiting;
            int got = source.Read(s_lengthField.AsSpan(s_lengthFilled, Math.Min(waiting, MsgTool.LENGTH_SIZE - s_lengthFilled)));
            if (got <= 0) return ReceiveStatus.Closed;
            s_lengthFilled += got;
            if (s_lengthFilled < MsgTool.LENGTH_SIZE) return ReceiveStatus.Progress;
            s_lengthFilled = 0;
            int length = BinaryPrimitives.ReadInt32BigEndian(s_lengthField);
            if (length == 0) return ReceiveStatus.Progress; // a bare length field: consumed, nothing delivered
            if (length < MsgTool.CMD_SIZE + MsgTool.KEY_SIZE || length > MaxLength)
            {
                RejectedLength = length;
                ClearRecive();
                return ReceiveStatus.BadLength;
            }
            msg.msgLength = length;
            bytes = new byte[length];
            s_filled = 0;
            return ReceiveStatus.Progress;
        }

        var body = bytes!;
        int available = source.Available;
        if (available <= 0) return ReceiveStatus.Waiting;
        int read = source.Read(body.AsSpan(s_filled, Math.Min(available, body.Length - s_filled)));
        if (read <= 0) return ReceiveStatus.Closed;
        s_filled += read;
        if (s_filled < body.Length) return ReceiveStatus.Progress;

        MsgTool.HandleMsg(body.AsSpan());
        msg.msgCmd = BinaryPrimitives.ReadInt32BigEndian(body);
        msg.msgKey = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(MsgTool.CMD_SIZE));
        msg.msgData = MsgTool.ReadByte(body, MsgTool.CMD_SIZE + MsgTool.KEY_SIZE);
        MsgTool.SetPrivateKey(msg.msgKey);
        ClearRecive();
        message = msg;
        return ReceiveStatus.Progress;
    }

    internal static string DescribeBadLength() =>
        $"bad frame length {RejectedLength} (a body is 8 to {MaxLength} bytes)";

    internal static string DescribeClosed()
    {
        var (read, length) = Partial;
        if (length > 0) return $"the server closed the connection in the middle of a frame ({read} of {length} bytes)";
        if (s_lengthFilled > 0) return $"the server closed the connection in the middle of a length field ({s_lengthFilled} of 4 bytes)";
        return "the server closed the connection";
    }
}
