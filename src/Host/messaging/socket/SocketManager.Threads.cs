using System.Net.Sockets;
using Engine;

namespace Ravo;

public sealed partial class SocketManager
{
    /// <summary>
    /// Sends <paramref name="cmd"/> with <paramref name="msg"/> converted by <paramref name="msgType"/> (1: hexadecimal
    /// digits, 2: UTF-8 text). The first hexadecimal-payload command other than the greeting reply starts the
    /// heartbeat. Main or heartbeat thread; frames go out whole and in sequence-number order.
    /// </summary>
    public void OnSendMsg(int cmd, string msg, int msgType = 1) => SendOn(sgSocket, cmd, msg, msgType);

    void SendOn(Socket? socket, int cmd, string msg, int msgType)
    {
        if (socket == null || !socket.Connected)
        {
            if (socket != null) CloseConnection(socket);
            Log.Error("网络已经断开");
            return;
        }

        byte[] payload;
        try { payload = Send.ChangeStrToBytes(msg, msgType); }
        catch (FormatException e)
        {
            // Refused before a sequence number is taken: nothing is sent and the connection stays open.
            Log.Error("消息格式错误：" + e.Message + " (cmd " + cmd + ")");
            return;
        }

        try
        {
            lock (_sendLock)
            {
                var frame = Send.BuildFrame(cmd, payload);
                for (int sent = 0; sent < frame.Length;)
                {
                    int n = socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
                    if (n <= 0) throw new IOException("the socket accepted no bytes");
                    sent += n;
                }
            }
        }
        catch (Exception)
        {
            // A socket that was closed on purpose meanwhile is not a lost connection.
            if (CloseConnection(socket)) isError = true;
            return;
        }

        if (msgType == (int)MSG_TYPE.BUFF && cmd != FIRST_REQ_MSG_CMD && !isHeartBeatLoop) StartHeartBeat(socket);
    }

    void StartHeartBeat(Socket socket)
    {
        lock (_lock)
        {
            if (isHeartBeatLoop || sgSocket != socket || _stop == null) return;
            if (heartBeatThread == null || (heartBeatThread.ThreadState & ThreadState.Unstarted) == 0) return;
            isHeartBeatLoop = true;
            heartBeatThread.Start((socket, _stop.Token));
        }
    }

    // Heartbeat thread: a beat at once, then one every interval until the connection closes.
    void HeartBeatLoop(object? state)
    {
        var (socket, stop) = ((Socket, CancellationToken))state!;
        while (isHeartBeatLoop && sgSocket == socket && !stop.IsCancellationRequested)
        {
            SendOn(socket, HEART_BEAT_CMD, "", (int)MSG_TYPE.BUFF);
            // A real wait: the beat paces traffic on the wire, so it is not a deadline a moved clock should end.
            if (stop.WaitHandle.WaitOne(HeartBeatInterval)) break;
        }
    }

    /// <summary>
    /// Receive thread: each pass reads every frame that is there (until the queue is full), then sleeps 5 ms. A bad
    /// length field, a closed stream or a read error closes the connection once, with one error line.
    /// </summary>
    void ReceiveLoop(object? state)
    {
        var socket = (Socket)state!;
        // Any first frame ends the wait for the greeting: a server that speaks at all is not hanging.
        bool greeted = false;
        var clock = Clock;
        long connected = clock.GetTimestamp();
        try
        {
            while (receiveLoop && sgSocket == socket)
            {
                Interlocked.Increment(ref _readPasses);
                var status = ReceiveStatus.Waiting;
                while (receiveLoop && !QueueFull())
                {
                    status = Receive.OnReceive(socket, this, out bool delivered);
                    greeted |= delivered;
                    if (status != ReceiveStatus.Progress) break;
                }
                if (!greeted && status == ReceiveStatus.Waiting && clock.GetElapsedTime(connected) >= GreetingTimeout)
                {
                    LoseConnection(socket, $"the server sent no greeting within {GreetingTimeout.TotalSeconds:0.#} s");
                    return;
                }
                if (status == ReceiveStatus.BadLength)
                {
                    LoseConnection(socket, Receive.DescribeBadLength());
                    return;
                }
                if (status == ReceiveStatus.Closed)
                {
                    LoseConnection(socket, Receive.DescribeClosed());
                    return;
                }
                Thread.Sleep(5);
            }
        }
        catch (Exception e)
        {
            // Every read error leaves the stream at an unknown place: the connection cannot be followed any further.
            LoseConnection(socket, e.Message);
        }
    }

    void LoseConnection(Socket socket, string reason)
    {
        // A socket closed on purpose meanwhile is not a lost connection: nothing to report.
        if (CloseConnection(socket, "接收异常:" + reason)) isError = true;
    }
}
