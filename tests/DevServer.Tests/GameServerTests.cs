/*
 * Runs a live GameServer on loopback and checks its wire protocol from the client's side. xUnit
 * builds a new instance of the class for each test case, so every case has its own server, started
 * before the body and disposed after it. Tests connect with TestClient, whose constructor returns
 * only once the greeting has been read, then send frames and compare the replies. Where the
 * server's own state matters, the session is taken from Accepted, which the tests expect to yield
 * sessions in connection order.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Text.Json;

namespace Ravo.DevServer.Tests;

public sealed class GameServerTests : IAsyncLifetime
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests connect to _server.Port once Start has
    /// run. TestClient's default stride is also 3.
    /// </summary>
    readonly GameServer _server = new(IPAddress.Loopback, 0, baseCfg: 3);

    public Task InitializeAsync()
    {
        _server.Start();
        return Task.CompletedTask;
    }

    public Task DisposeAsync() => _server.DisposeAsync().AsTask();

    /// <summary>
    /// The element reads from its document's memory, so the document must not be disposed while the
    /// element is in use.
    /// </summary>
    static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

    [Fact]
    public async Task Each_client_is_greeted_with_a_fresh_key_scrambled_with_its_own_length()
    {
        using var a = new TestClient(_server.Port);
        using var b = new TestClient(_server.Port);
        var sessionA = await _server.Accepted.ReadAsync();
        var sessionB = await _server.Accepted.ReadAsync();

        Assert.Equal((0, 0), (a.GreetingCmd, b.GreetingCmd));
        Assert.Equal(sessionA.Key, a.Key);
        Assert.Equal(sessionB.Key, b.Key);
        Assert.True(a.Key > 0 && b.Key > 0);
        Assert.NotEqual(a.Key, b.Key);
        Assert.Equal($"{{\"id\":{sessionA.Id}}}", a.GreetingPayload);
        // The body is a 4-byte command, a 4-byte key and the payload: {"id":1} is 8 bytes, giving
        // a length of 16.
        Assert.Equal(8 + a.GreetingPayload.Length, a.GreetingLength);
        // The command field's first byte is 0 scrambled with the length's low byte; the second is not scrambled.
        Assert.Equal(((byte)a.GreetingLength, (byte)0), (a.GreetingRaw[0], a.GreetingRaw[1]));
    }

    [Fact]
    public async Task Echo_answers_the_sender_and_chat_reaches_every_client()
    {
        using var a = new TestClient(_server.Port);
        using var b = new TestClient(_server.Port);
        var sessionA = await _server.Accepted.ReadAsync();
        await _server.Accepted.ReadAsync();

        // The two Chinese characters take three UTF-8 bytes each, so this payload is 10 characters
        // but 14 bytes; a length counted in characters would cut it short.
        a.Send(GameCommands.Echo, "{\"n\":\"回声\"}");
        Assert.Equal((GameCommands.Echo, a.Key, "{\"n\":\"回声\"}"), a.Read());

        a.Send(GameCommands.Chat, "{\"text\":\"hi\"}");
        foreach (var c in new[] { a, b })
        {
            // The payload names the sender, but the key field must be the receiving client's own.
            var (cmd, key, payload) = c.Read();
            Assert.Equal((GameCommands.Chat, c.Key), (cmd, key));
            Assert.Equal(sessionA.Id, Json(payload).GetProperty("from").GetInt32());
            Assert.Equal("hi", Json(payload).GetProperty("text").GetString());
        }

        a.Send(GameCommands.Chat, "not json");
        var error = a.Read();
        Assert.Equal(GameCommands.Error, error.Cmd);
        Assert.Equal(GameCommands.Chat, Json(error.Payload).GetProperty("cmd").GetInt32());
        a.Send(4242, "");
        Assert.Equal("unknown command", Json(a.Read().Payload).GetProperty("error").GetString());
    }

    [Fact]
    public async Task The_server_counts_replies_and_heartbeats_and_checks_sequence_numbers()
    {
        using var a = new TestClient(_server.Port);
        var session = await _server.Accepted.ReadAsync();
        a.Send(GameCommands.GreetingReply, "");
        a.Send(GameCommands.HeartBeat, "");
        a.Send(GameCommands.HeartBeat, "");
        // The first three frames used key + 1 to key + 3, so key + 4 was due; the whole gap counts
        // as one error.
        a.Send(GameCommands.Echo, "x", sequence: a.Key + 10); // skips six numbers
        // Waiting for the echo shows that the earlier frames were handled, so the counters below
        // are settled.
        a.Read();
        Assert.True(session.Replied);
        Assert.Equal(2, session.HeartBeats);
        Assert.Equal(1, session.SequenceErrors);
        Assert.Equal(a.Key + 10, session.LastSequence);
    }

    /// <summary>
    /// With no length given, the field is -1, four 0xFF bytes.
    /// </summary>
    [Theory]
    [InlineData("{\"length\":5}", new byte[] { 0, 0, 0, 5 })]
    [InlineData("", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })]
    public void A_malformed_frame_is_a_bare_length_field(string control, byte[] expected)
    {
        using var a = new TestClient(_server.Port);
        a.Send(GameCommands.SendMalformed, control);
        Assert.Equal(expected, a.ReadRaw(4));
    }

    [Fact]
    public void Dropping_a_client_mid_frame_sends_half_a_frame_then_closes()
    {
        using var a = new TestClient(_server.Port);
        a.Send(GameCommands.Drop, "{\"midFrame\":true}");
        var rest = a.ReadToClose();
        Assert.True(rest.Length > 4, "the length field and part of the body arrive");
        // A whole frame would make the announced length equal to the bytes after the field.
        Assert.True(BinaryPrimitives.ReadInt32BigEndian(rest) > rest.Length - 4, "the body is cut short");

        using var b = new TestClient(_server.Port);
        b.Send(GameCommands.Drop, "");
        Assert.Empty(b.ReadToClose());
    }

    [Fact]
    public void A_flood_arrives_whole_and_in_order()
    {
        using var a = new TestClient(_server.Port);
        a.Send(GameCommands.Flood, "{\"count\":500}");
        for (int i = 0; i < 500; i++)
        {
            // A lost, repeated or reordered frame shows up as the first i that differs.
            var (cmd, key, payload) = a.Read();
            Assert.Equal((GameCommands.FloodFrame, a.Key), (cmd, key));
            Assert.Equal(i, Json(payload).GetProperty("i").GetInt32());
            Assert.Equal(500, Json(payload).GetProperty("n").GetInt32());
        }
    }

    [Fact]
    public void An_empty_payload_reads_as_an_empty_object()
    {
        using var a = new TestClient(_server.Port);
        a.Send(GameCommands.Chat, ""); // no text: answered with an error, the connection stays
        var (cmd, _, payload) = a.Read();
        Assert.Equal(GameCommands.Error, cmd);
        Assert.Equal(GameCommands.Chat, Json(payload).GetProperty("cmd").GetInt32());
        a.Send(GameCommands.Echo, "still here");
        Assert.Equal("still here", a.Read().Payload);
    }

    [Fact]
    public void A_stalled_connection_answers_only_after_the_stall()
    {
        using var a = new TestClient(_server.Port);
        // Started before the stall is sent, so the full 300 ms is measured; the 290 limit leaves
        // 10 ms for timer rounding.
        var clock = Stopwatch.StartNew();
        a.Send(GameCommands.Stall, "{\"ms\":300}");
        a.Send(GameCommands.Echo, "late");
        Assert.Equal("late", a.Read().Payload);
        Assert.True(clock.ElapsedMilliseconds >= 290, $"answered after {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task A_client_sending_a_bad_length_is_dropped_and_the_others_carry_on()
    {
        using var a = new TestClient(_server.Port);
        using var b = new TestClient(_server.Port);
        var sessionA = await _server.Accepted.ReadAsync();
        // As a signed big-endian length this is -16.
        a.SendRaw([0xFF, 0xFF, 0xFF, 0xF0]);
        Assert.Empty(a.ReadToClose());
        // The client can see the close before the session has ended, so Sessions is checked only
        // after Completion.
        await sessionA.Completion.WaitAsync(TimeSpan.FromSeconds(5));
        b.Send(GameCommands.Echo, "still here");
        Assert.Equal("still here", b.Read().Payload);
        Assert.Single(_server.Sessions);
    }
}
