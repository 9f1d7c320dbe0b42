using System.Net.Sockets;

namespace Ravo;

/// <summary>The connected socket as a frame source; only reads what is already there, so it never blocks.</summary>
internal readonly struct SocketFrameSource(Socket socket) : IFrameSource
{
    public int Available => socket.Available;

    public int Read(Span<byte> buffer) => socket.Receive(buffer, SocketFlags.None);

    /// <summary>The peer closed (or reset) the connection: the socket reads as ready but holds no bytes.</summary>
    public bool PeerClosed => socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
}
