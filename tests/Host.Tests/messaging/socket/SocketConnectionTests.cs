/*
 * Drives the real client, Sm, over loopback against a scripted peer or the development server. The
 * test thread is also the client's main thread, so callbacks and reconnect requests appear only
 * while the test pumps frames; hence the PumpUntil calls between an action and its assertions.
 * Most tests connect, accept, send a greeting that carries the key, and take the client's reply
 * before causing the event under test. Outcomes are then read from the state, the logged errors,
 * the received messages and ConnectCalls, which counts reconnect requests.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Engine;
using Ravo.DevServer;

namespace Ravo.Tests;

/// <summary>The connection's life: failures, lost servers, reconnects, closing, and sends from two threads.</summary>
public class SocketConnectionTests : SocketTestBase
{
    /// <summary>
    /// With the limit set to 64, the cases sit just outside the valid range of 8 to 64 (7 and 65)
    /// and at the extremes of int. Zero is left out because a bare zero length between frames is
    /// legal.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(65)]
    [InlineData(int.MaxValue)]
    public void A_bad_length_field_closes_the_connection_once_and_asks_the_scripts_to_reconnect(int length)
    {
        HostOptions.Current = HostOptions.Current with { MaxFrameLength = 64 };
        const int key = 0x5151A0A0 + 1;
        using var peer = new WirePeer();
        using var conn = ConnectAndGreet(peer, key);
        var header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, length);
        // Forty bytes follow the header, so for lengths 1 and 7 a whole body is present and only
        // the length can be at fault. For 65 the body is incomplete, so the refusal must come
        // without waiting for the rest.
        conn.Send([.. header, .. Enumerable.Repeat((byte)0x33, 40)]);

        PumpUntil(() => ConnectCalls > 0, "the reconnect request");
        PumpUntil(() => conn.ClosedByClient, "the client to close its end");
        PumpFor(100); // room for any further line or request
        var error = Assert.Single(Errors);
        Assert.Equal($"接收异常:bad frame length {length} (a body is 8 to 64 bytes)", error);
        Assert.Equal(1, ConnectCalls);
        Assert.Empty(Received);
        Assert.Equal(SOCKET_STATE.CLOSE, Sm.curState);
        Assert.Null(Sm.sgSocket);
        Assert.Single(Logged, l => l.Text == "关闭socket");
    }

    /// <summary>
    /// The whole frame is 32 bytes: 4 of length, then a body of 8 bytes of command and key plus 20
    /// of payload. Sending 14 bytes therefore leaves 10 of the 28 body bytes, and sending 2 stops
    /// inside the length field.
    /// </summary>
    [Theory]
    [InlineData(14, "the server closed the connection in the middle of a frame (10 of 28 bytes)")]
    [InlineData(2, "the server closed the connection in the middle of a length field (2 of 4 bytes)")]
    [InlineData(0, "the server closed the connection")]
    public void A_server_that_disappears_is_noticed_even_in_the_middle_of_a_frame(int bytesSent, string reason)
    {
        const int key = 0x2468ACE1;
        using var peer = new WirePeer();
        var conn = ConnectAndGreet(peer, key);
        // The scramble byte 0xE1 is the low byte of the key.
        var frame = WirePeer.Frame(50, key, new byte[20], 0xE1, Stride);
        if (bytesSent > 0)
        {
            conn.Send(frame[..bytesSent]);
            // Gives the receive thread passes over the partial data before the connection goes
            // away, so the loss is met in the middle of a frame.
            AwaitReadPasses();
        }
        conn.Dispose();

        PumpUntil(() => ConnectCalls > 0, "the reconnect request");
        PumpFor(100);
        Assert.Equal("接收异常:" + reason, Assert.Single(Errors));
        Assert.Equal(1, ConnectCalls);
        Assert.Empty(Received);
        Assert.Equal(SOCKET_STATE.CLOSE, Sm.curState);
    }

    [Fact]
    public void Connecting_again_closes_first_then_starts_over_with_a_fresh_key()
    {
        // The low bytes differ (0x04 and 0x0D), so a client still using the first key could not
        // produce a reply that unscrambles with the second.
        const int first = 0x01020304, second = 0x0A0B0C0D;
        using var peer = new WirePeer();
        using var conn1 = ConnectAndGreet(peer, first);

        Sm.Connect("127.0.0.1", peer.Port, ok => ConnectResults.Add(ok));
        Assert.Equal(SOCKET_STATE.CLOSE, Sm.curState); // closed at once; the new connect waits 0.1 s
        Assert.False(peer.Pending);
        Assert.Contains(Logged, l => l.Text == "关闭socket");
        PumpUntil(() => conn1.ClosedByClient, "the old connection to close");

        PumpUntil(() => peer.Pending, "the new connection");
        using var conn2 = peer.Accept();
        PumpUntil(() => Sm.curState == SOCKET_STATE.CONNECT, "the new connection");
        // A six-byte payload: the greeting body is 14 bytes, so it is scrambled with 14 — the first-body rule starts over.
        conn2.SendGreeting(second, [9, 8, 7, 6, 5, 4], Stride);
        // The reply carries second + 1, so numbering restarts from the new greeting's key.
        var reply = NextFrame(conn2, 0x0D);
        Assert.Equal((1, second + 1), (reply.Cmd, reply.Key));
        Assert.Equal([true, true], ConnectResults);
        // Reconnecting on purpose must not also ask the scripts to reconnect.
        Assert.Equal(0, ConnectCalls);
    }

    [Fact]
    public void A_refused_connect_is_reported_once_on_the_next_frame()
    {
        int port;
        // Binding to port 0 lets the system pick a free port; stopping the listener leaves a
        // number that should refuse connections.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nobody listens there now

        Sm.Connect("127.0.0.1", port, ok => ConnectResults.Add(ok));
        Assert.Empty(ConnectResults);
        PumpUntil(() => ConnectResults.Count > 0, "the connect callback");
        PumpFor(50);
        Assert.Equal([false], ConnectResults);
        Assert.Contains("socket连接失败", Errors);
        Assert.Contains(Logged, l => l.Text == "连接失败" && l.Level == LogLevel.Info);
        // A connect that failed ends in NONE, whereas an established connection that is closed
        // ends in CLOSE.
        Assert.Equal(SOCKET_STATE.NONE, Sm.curState);
        Assert.Null(Sm.sgSocket);
    }

    /// <summary>
    /// Attribute arguments must be constants, so null stands for the 300-character name that is
    /// built in the body.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", 70000)] // no such port
    [InlineData(null, 80)]           // a host name longer than any name can be
    public void A_connect_that_cannot_start_reports_false_once_in_the_next_frame(string? host, int port)
    {
        Sm.Connect(host ?? new string('a', 300), port, ok => ConnectResults.Add(ok));
        Assert.Empty(ConnectResults); // never inside Connect: a callback that connects again would nest
        PumpUntil(() => ConnectResults.Count > 0, "the connect callback");
        Assert.Equal([false], ConnectResults);
        Assert.Equal(SOCKET_STATE.NONE, Sm.curState);
        Assert.StartsWith("socket连接异常：", Assert.Single(Errors));
        Frames(3);
        Assert.Single(ConnectResults);
        Assert.Null(Sm.sgSocket);
    }

    [Fact]
    public void Close_ends_both_threads_at_once_and_closing_again_is_harmless()
    {
        const int key = 0x0C105ED1;
        using var peer = new WirePeer();
        using var conn = ConnectAndGreet(peer, key);
        Sm.OnSendMsg(10, "00", (int)MSG_TYPE.BUFF);
        Assert.Equal(10, NextFrame(conn, 0xD1).Cmd);
        // Receiving this heartbeat shows that the thread is past its first send, so Close has to
        // interrupt the wait and not merely find the thread idle.
        Assert.Equal(SocketManager.HEART_BEAT_CMD, NextFrame(conn, 0xD1).Cmd); // now in its 10 s wait
        // Taken before Close so that the threads themselves can be checked afterwards, whatever
        // happens to the fields.
        var receiver = Sm.receiveThread!;
        var beater = Sm.heartBeatThread!;

        var clock = Stopwatch.StartNew();
        Sm.Close();
        clock.Stop();
        Assert.False(receiver.IsAlive);
        Assert.False(beater.IsAlive);
        // Half of the 10 s heartbeat wait: a Close that sat the wait out would fail here.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"Close took {clock.Elapsed}");

        Sm.Close();
        Frames(3);
        Assert.Single(Logged, l => l.Text == "关闭socket");
        Assert.Equal(SOCKET_STATE.CLOSE, Sm.curState);
        PumpUntil(() => conn.ClosedByClient, "the peer to see the close");

        // Sending on a closed connection logs one error and neither throws nor starts a reconnect.
        Sm.OnSendMsg(10, "00", (int)MSG_TYPE.BUFF);
        Assert.Equal(["网络已经断开"], Errors);
        Frames(3);
        Assert.Equal(0, ConnectCalls); // a deliberate close is not a lost connection
    }

    [Fact]
    public void Frames_from_the_main_and_heartbeat_threads_never_interleave_and_numbers_stay_in_order()
    {
        const int key = 0x3C3C3C3D, sends = 2000;
        using var peer = new WirePeer();
        using var conn = ConnectAndGreet(peer, key);
        // Set after the greeting exchange; from here the two threads compete for the socket.
        HostOptions.Current = HostOptions.Current with { HeartBeatInterval = TimeSpan.Zero }; // the heartbeat thread sends as fast as it can

        // Filled only by the reader task and examined only after that task has finished, so it
        // needs no lock.
        var frames = new List<WireFrame>();
        int sent = -1; // known once the main thread has stopped sending
        bool beat = false;
        // Reads while the main thread sends, so the traffic does not pile up in the socket
        // buffers. It stops once it has counted as many command 10 frames as were sent, or at the
        // deadline; heartbeats do not count towards the total.
        var reader = Task.Run(() =>
        {
            int mine = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < Deadline && (Volatile.Read(ref sent) < 0 || mine < Volatile.Read(ref sent)))
            {
                // The scramble byte stays at the key's low byte, 0x3D, although the number inside
                // each frame keeps rising.
                if (!conn.TryReadFrame(0x3D, Stride, out var f)) { Thread.Sleep(1); continue; }
                frames.Add(f);
                if (f.Cmd == 10) mine++;
                else if (f.Cmd == SocketManager.HEART_BEAT_CMD) Volatile.Write(ref beat, true);
            }
        });
        // Under load the heartbeat thread may not run during the first sends: the main thread goes on sending,
        // gently, until a heartbeat has gone out between its frames.
        int n = 0;
        var sending = Stopwatch.StartNew();
        for (; n < sends || (!Volatile.Read(ref beat) && sending.Elapsed < Deadline); n++)
        {
            // The text is hexadecimal, two digits to a byte, so these 16 digits become the 8-byte
            // payload checked below.
            Sm.OnSendMsg(10, "0102030405060708", (int)MSG_TYPE.BUFF);
            if (n >= sends) Thread.Sleep(1);
        }
        // Publishes the total, which replaces -1 and gives the reader its stopping point.
        Volatile.Write(ref sent, n);
        // Waits longer than the reader's own deadline, so a reader that runs out of time can still
        // end by itself and the counts below show what is missing.
        Assert.True(Finish(reader, Deadline + TimeSpan.FromSeconds(5)));
        Sm.Close();

        Assert.Equal(n, frames.Count(f => f.Cmd == 10));
        Assert.Contains(frames, f => f.Cmd == SocketManager.HEART_BEAT_CMD);
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            // The reply to the greeting used key + 1, so the first frame here carries key + 2 and
            // each later one adds 1, whichever thread sent it. If taking a number and writing the
            // frame were separate steps, two threads could swap them and break this sequence.
            Assert.Equal(key + 2 + i, f.Key);
            Assert.Equal(f.Cmd == 10 ? 8 : 0, f.Payload.Length);
            Assert.True(f.Cmd is 10 or SocketManager.HEART_BEAT_CMD, $"frame {i} has command {f.Cmd}");
        }
    }

    [Fact]
    public void Echo_chat_and_a_malformed_frame_through_the_dev_server()
    {
        var server = new GameServer(IPAddress.Loopback, 0, MsgTool.BASE_CFG);
        server.Start();
        try
        {
            Sm.Connect("127.0.0.1", server.Port, ok => ConnectResults.Add(ok));
            // The key arrives with the greeting, so the test sends nothing until the server has
            // seen the reply.
            PumpUntil(() => server.Sessions.Any(s => s.Replied), "the greeting to be answered");
            var session = server.Sessions.Single();

            // The non-ASCII text checks that the payload survives as UTF-8 in both directions.
            Sm.OnSendMsg(GameCommands.Echo, "{\"text\":\"回声\"}", (int)MSG_TYPE.STR);
            PumpUntil(() => Received.Count == 1, "the echo");
            Assert.Equal((GameCommands.Echo, "{\"text\":\"回声\"}"), (Received[0].Cmd, Encoding.UTF8.GetString(Received[0].Payload)));

            Sm.OnSendMsg(GameCommands.Chat, "{\"text\":\"hi\"}", (int)MSG_TYPE.STR);
            PumpUntil(() => Received.Count == 2, "the chat");
            Assert.Equal(GameCommands.Chat, Received[1].Cmd);
            // Parsed instead of compared as text, because the server adds the sender's id to the
            // message.
            using (var chat = JsonDocument.Parse(Received[1].Payload))
            {
                Assert.Equal(session.Id, chat.RootElement.GetProperty("from").GetInt32());
                Assert.Equal("hi", chat.RootElement.GetProperty("text").GetString());
            }
            Assert.Equal(0, session.SequenceErrors);

            // Makes the server send a frame whose length field is -7, which takes the client down
            // the same path as a bad length from the scripted peer.
            Sm.OnSendMsg(GameCommands.SendMalformed, "{\"length\":-7}", (int)MSG_TYPE.STR);
            PumpUntil(() => ConnectCalls == 1, "the reconnect request");
            Assert.Contains(Errors, e => e.StartsWith("接收异常:bad frame length -7", StringComparison.Ordinal));
            Assert.True(Finish(session.Completion, Deadline), "the server saw the client close");
        }
        finally { Finish(server.DisposeAsync().AsTask(), Deadline); }
    }
}
