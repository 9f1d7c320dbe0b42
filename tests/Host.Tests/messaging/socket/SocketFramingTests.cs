using System.Text;
using Engine;
using Ravo.Testing;

namespace Ravo.Tests;

/// <summary>The frame format against a hand-built peer: greeting, scrambling, payload conversion and delivery.</summary>
public class SocketFramingTests : SocketTestBase
{
    [Fact]
    public void Greeting_is_answered_with_the_next_sequence_number_and_never_delivered()
    {
        using var peer = new WirePeer();
        Sm.Connect("127.0.0.1", peer.Port, ok => ConnectResults.Add(ok));
        using var conn = peer.Accept();
        PumpUntil(() => Sm.curState == SOCKET_STATE.CONNECT, "the connection");
        Assert.Equal([true], ConnectResults);

        // Command 0, key 0x12345678, payload 01 02 03 04: twelve body bytes, so bytes 0, 3, 6 and 9 are XORed with 0x0C.
        conn.Send([0, 0, 0, 12, 0x0C, 0, 0, 0x0C, 0x12, 0x34, 0x5A, 0x78, 0x01, 0x0E, 0x03, 0x04]);

        // The reply: command 1, key 0x12345679, no payload, bytes 0, 3 and 6 XORed with the key's low byte 0x78.
        var reply = NextFrame(conn, scramble: 0);
        Assert.Equal(8, reply.Length);
        // Byte 3 is 0x01 ^ 0x78 = 0x79 and byte 6 is 0x56 ^ 0x78 = 0x2E. The last 0x79 is the
        // key's own low byte, sent plain because 7 is not a multiple of 3.
        Assert.Equal(new byte[] { 0x78, 0, 0, 0x79, 0x12, 0x34, 0x2E, 0x79 }, reply.RawBody);

        // After the greeting the peer scrambles with the key's low byte and keeps sending the
        // greeting's key unchanged; only the client counts up.
        conn.Send(WirePeer.Frame(7, 0x12345678, "hi"u8.ToArray(), 0x78, Stride));
        PumpUntil(() => Received.Count > 0, "a delivery");
        // The extra frames give a late or second delivery time to show, so Assert.Single also
        // proves that the greeting was kept from the scripts.
        PumpFor(30);
        var (cmd, payload) = Assert.Single(Received);
        Assert.Equal((7, "hi"), (cmd, Encoding.UTF8.GetString(payload)));
        Assert.False(DeliveredOffMainThread);
        Assert.Contains(Logged, l => l.Text == "连接成功" && l.Level == LogLevel.Info);
        Assert.Contains(Logged, l => l.Text == $"开始-->ip:127.0.0.1-->port:{peer.Port}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(11)]
    public void Exactly_the_bytes_at_multiples_of_the_stride_are_scrambled(int stride)
    {
        // Set before connecting, because the greeting and its reply are already scrambled with
        // this stride.
        MsgTool.BASE_CFG = stride;
        const int key = 0x0A0B0C5D;
        using var peer = new WirePeer();
        using var conn = ConnectAndGreet(peer, key, stride);

        // The greeting reply took key + 1, so this send must carry key + 2.
        Sm.OnSendMsg(10, "0A 0b", (int)MSG_TYPE.BUFF);
        var sent = NextFrame(conn, scramble: 0, stride);
        Assert.Equal(10, sent.Length); // the length field is never scrambled
        var plain = WirePeer.Body(10, key + 2, [0x0A, 0x0B]);
        // With stride 1 all ten bytes change; with stride 11 only byte 0 does, since the body ends
        // at byte 9.
        for (int i = 0; i < plain.Length; i++)
            Assert.True(sent.RawBody[i] == (byte)(plain[i] ^ (i % stride == 0 ? 0x5D : 0)), $"byte {i} of the body");

        // This body has 8 + 13 = 21 bytes, so even stride 11 reaches into the payload, at body
        // byte 11.
        conn.Send(WirePeer.Frame(42, key, "payload bytes"u8.ToArray(), 0x5D, stride));
        PumpUntil(() => Received.Count > 0, "a delivery");
        Assert.Equal("payload bytes", Encoding.UTF8.GetString(Received[0].Payload));
    }

    [Fact]
    public void Messages_reach_the_scripts_one_per_frame_in_arrival_order()
    {
        const int key = 0x00C0FFEE;
        using var peer = new WirePeer();
        using var conn = ConnectAndGreet(peer, key);
        // One send puts three frames back to back, so the client has to find the boundaries from
        // the length fields alone.
        conn.Send([.. WirePeer.Frame(31, key, [1], 0xEE, Stride), .. WirePeer.Frame(32, key, [2], 0xEE, Stride),
            .. WirePeer.Frame(33, key, [3], 0xEE, Stride)]);
        // Waiting must not run frames here: a tick would take a message off the queue and the
        // count might never be seen at three.
        WaitFor(() => Sm.QueuedCount == 3, "three queued messages");

        var seen = new List<int>();
        // The fourth tick finds the queue empty and must deliver nothing, hence the repeated 3 in
        // the expected counts.
        for (int i = 0; i < 4; i++)
        {
            Loop.Tick();
            seen.Add(Received.Count);
        }
        Assert.Equal([1, 2, 3, 3], seen);
        Assert.Equal([31, 32, 33], Received.Select(r => r.Cmd));
        Assert.Equal([1, 2, 3], Received.Select(r => r.Payload.Single()));
    }

    [Theory]
    [InlineData(new int[0])]            // one byte at a time
    [InlineData(new[] { 2, 5 })]        // inside the length field, then inside the command
    [InlineData(new[] { 4 })]           // the length field alone
    [InlineData(new[] { 12, 31 })]      // after the key, and one byte short
    public void A_frame_split_across_reads_is_delivered_once_it_is_whole(int[] cuts)
    {
        const int key = 0x11223344;
        using var peer = new WirePeer();
        using var conn = ConnectAndGreet(peer, key);
        var payload = Enumerable.Range(0, 20).Select(i => (byte)(i * 7)).ToArray();
        // The frame is 4 + 8 + 20 = 32 bytes long, so a cut at 31 leaves out just the last payload
        // byte.
        var frame = WirePeer.Frame(40, key, payload, 0x44, Stride);
        if (cuts.Length == 0) cuts = Enumerable.Range(1, frame.Length - 1).ToArray();

        int start = 0;
        foreach (int cut in cuts)
        {
            conn.Send(frame[start..cut]);
            // Without this wait the tick could run before the receive thread had seen the piece,
            // and the empty list would prove nothing.
            AwaitReadPasses();
            Loop.Tick();
            Assert.Empty(Received);
            start = cut;
        }
        conn.Send(frame[start..]);
        PumpUntil(() => Received.Count > 0, "the whole frame");
        PumpFor(30);
        var (cmd, got) = Assert.Single(Received);
        Assert.Equal(40, cmd);
        Assert.Equal(payload, got);
    }

    [Fact]
    public void A_zero_length_is_skipped_and_bodies_from_eight_bytes_to_the_maximum_are_delivered()
    {
        HostOptions.Current = HostOptions.Current with { MaxFrameLength = 64 };
        const int key = 0x0BADF00D;
        using var peer = new WirePeer();
        using var conn = ConnectAndGreet(peer, key);
        var largest = Enumerable.Repeat((byte)0xA5, 64 - 8).ToArray();
        conn.Send([0, 0, 0, 0, .. WirePeer.Frame(5, key, [], 0x0D, Stride), .. WirePeer.Frame(6, key, largest, 0x0D, Stride)]);
        PumpUntil(() => Received.Count == 2, "two deliveries");
        Assert.Equal((5, 0), (Received[0].Cmd, Received[0].Payload.Length));
        Assert.Equal(6, Received[1].Cmd);
        Assert.Equal(largest, Received[1].Payload);
        Assert.Empty(Errors);
        Assert.Equal(SOCKET_STATE.CONNECT, Sm.curState);
    }

    [Theory]
    [InlineData("0A0")]
    [InlineData("0A 0")]
    [InlineData("0G")]
    [InlineData("0x0A")]
    [InlineData("zz")]
    public void A_bad_hex_payload_is_refused_before_sending_and_the_connection_stays_open(string hex)
    {
        const int key = 0x01234567;
        using var peer = new WirePeer();
        using var conn = ConnectAndGreet(peer, key);

        Sm.OnSendMsg(10, hex, (int)MSG_TYPE.BUFF);
        // Spaces are dropped before the digits are paired, so "0A 0" fails for its odd count just
        // as "0A0" does; the other inputs contain characters that are not hex digits.
        Assert.Single(Errors, e => e.StartsWith("消息格式错误：", StringComparison.Ordinal) && e.Contains("cmd 10"));

        // The next frame on the wire is the next send, with the next number: the refused one took none.
        Sm.OnSendMsg(11, "after", (int)MSG_TYPE.STR);
        var next = NextFrame(conn, 0x67);
        Assert.Equal((11, key + 2, "after"), (next.Cmd, next.Key, Encoding.UTF8.GetString(next.Payload)));
        // A few more frames let a delayed disconnect or reconnect show before the state and the
        // script's connect count are checked.
        Frames(3);
        Assert.Equal(SOCKET_STATE.CONNECT, Sm.curState);
        Assert.Equal(0, ConnectCalls);
    }

    [Fact]
    public void The_heartbeat_starts_with_the_first_hex_command_other_than_the_greeting_reply()
    {
        HostOptions.Current = HostOptions.Current with { HeartBeatInterval = TimeSpan.FromMilliseconds(50) };
        const int key = 0x7E57AB01;
        using var peer = new WirePeer();
        using var conn = ConnectAndGreet(peer, key); // the reply is a hex command 1: no heartbeat

        Sm.OnSendMsg(20, "héllo 你好", (int)MSG_TYPE.STR);
        var text = NextFrame(conn, 0x01);
        Assert.Equal((20, key + 2), (text.Cmd, text.Key));
        Assert.Equal(Encoding.UTF8.GetBytes("héllo 你好"), text.Payload);
        PumpFor(300); // six intervals: a running heartbeat would have sent by now
        Assert.Equal(0, conn.Socket.Available);

        Sm.OnSendMsg(10, "0A 0b", (int)MSG_TYPE.BUFF);
        var hex = NextFrame(conn, 0x01);
        Assert.Equal((10, key + 3), (hex.Cmd, hex.Key));
        Assert.Equal(new byte[] { 0x0A, 0x0B }, hex.Payload);
        for (int i = 0; i < 3; i++)
        {
            var beat = NextFrame(conn, 0x01);
            Assert.Equal((SocketManager.HEART_BEAT_CMD, key + 4 + i, 0), (beat.Cmd, beat.Key, beat.Payload.Length));
        }
    }

    [Fact]
    public void Payload_text_converts_to_bytes()
    {
        Assert.Equal(new byte[] { 0x0A, 0x0B }, MsgTool.StrToHexByte("0A 0b"));
        Assert.Equal(new byte[] { 0xFF, 0x00, 0x7F }, MsgTool.StrToHexByte(" ff00 7F "));
        Assert.Empty(MsgTool.StrToHexByte(""));
        Assert.Empty(MsgTool.StrToHexByte("   "));
        Assert.Throws<FormatException>(() => MsgTool.StrToHexByte("abc"));
        // Only spaces are ignored as separators; a tab is refused like any other character that is
        // not a digit.
        Assert.Throws<FormatException>(() => MsgTool.StrToHexByte("a\tb"));
        Assert.Equal(Encoding.UTF8.GetBytes("你好"), Send.ChangeStrToBytes("你好", (int)MSG_TYPE.STR));
        Assert.Equal("7"u8.ToArray(), Send.ChangeStrToBytes("7", 99)); // any other type is text
        Assert.Equal(new byte[] { 0x80, 0, 0, 1 }, MsgTool.WriteInt(unchecked((int)0x80000001)));
        // Reading starts at offset 1, past the 9, and takes the high byte first: FF FF FF FE is
        // -2.
        Assert.Equal(-2, MsgTool.ReadInt([9, 0xFF, 0xFF, 0xFF, 0xFE], 1));
        Assert.Equal(new byte[] { 3, 4 }, MsgTool.ReadByte([1, 2, 3, 4], 2));
        // The bytes are reversed only on a little-endian machine, so the expected value depends on
        // the host.
        Assert.Equal(BitConverter.IsLittleEndian ? [3, 2, 1] : new byte[] { 1, 2, 3 }, MsgTool.Reverse([1, 2, 3]));
    }

    [Theory]
    [InlineData(null, 3)]
    [InlineData("5", 5)]
    [InlineData(" 7 ", 7)]
    [InlineData("0", 3)]
    [InlineData("-2", 3)]
    [InlineData("three", 3)]
    public void The_stride_setting_reads_whole_numbers_above_zero(string? text, int expected)
    {
        Assert.Equal(expected, MsgTool.ParseBaseCfg(text));
        Assert.Throws<ArgumentOutOfRangeException>(() => MsgTool.BASE_CFG = 0);
        Assert.Equal(MsgTool.DEFAULT_BASE_CFG, HostOptions.Current.BaseCfg); // the refused stride changed nothing
    }

    [Fact]
    public void The_socket_reader_queues_a_whole_frame_and_reports_a_closed_stream()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        using var client = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        client.Connect((System.Net.IPEndPoint)listener.LocalEndpoint);
        using var server = listener.AcceptSocket();
        var queue = Sm.receiveMsgs;
        Receive.ClearRecive();
        MsgTool.Init();

        // A first frame after connecting is unscrambled with its body length: 8 + 3.
        var frame = WirePeer.Frame(9, 0x01020304, "abc"u8.ToArray(), 11, Stride);
        server.Send(frame.AsSpan(0, 6)); // a length field and part of the body: nothing yet
        Wait.Until(() => client.Available == 6, "the first bytes");
        Receive.OnReceive(client);
        Receive.OnReceive(client);
        Assert.Empty(queue);
        server.Send(frame.AsSpan(6));
        Wait.Until(() => client.Available > 0, "the rest of the frame");
        Receive.OnReceive(client);
        var msg = Assert.Single(queue);
        Assert.Equal((9, 0x01020304, "abc"), (msg.msgCmd, msg.msgKey, Encoding.UTF8.GetString(msg.msgData)));

        server.Send([0, 0, 0]);
        server.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        Wait.Until(() => client.Available == 3, "the partial length field");
        Receive.OnReceive(client);
        var e = Assert.Throws<IOException>(() => Receive.OnReceive(client));
        Assert.Equal("the server closed the connection in the middle of a length field (3 of 4 bytes)", e.Message);
    }
}
