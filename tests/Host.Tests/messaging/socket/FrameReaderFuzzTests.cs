using System.Diagnostics;
using Xunit.Abstractions;

namespace Ravo.Tests;

/// <summary>
/// The frame reader over random byte streams that arrive in random pieces: it never throws, never spins (every
/// step either consumes bytes or waits for more), and delivers exactly the frames of a well-formed stream.
/// </summary>
public class FrameReaderFuzzTests(ITestOutputHelper output) : SocketTestBase
{
    // A fixed number of streams, so a run under load checks as much as an idle one.
    const int Streams = 4000;

    [Fact]
    public void Random_streams_in_random_pieces_never_throw_spin_or_lose_a_frame()
    {
        var clock = Stopwatch.StartNew();
        int streams = 0, delivered = 0, rejected = 0;
        for (; streams < Streams; streams++)
        {
            var rng = new Random(streams); // the stream's number reproduces it
            int kind = streams % 4;
            HostOptions.Current = HostOptions.Current with { MaxFrameLength = rng.Next(3) switch { 0 => 64, 1 => 4096, _ => Receive.DEFAULT_MAX_LENGTH } };
            var (data, expected) = kind switch
            {
                0 => WellFormed(rng, garbageTail: false),
                1 => WellFormed(rng, garbageTail: true),
                2 => (RandomBytes(rng, rng.Next(0, 600)), []),
                _ => (SmallLengths(rng), []),
            };
            try
            {
                var (got, badLength) = Run(data, rng);
                delivered += got.Count;
                if (badLength) rejected++;
                for (int i = 0; i < got.Count; i++)
                {
                    var m = got[i];
                    Assert.InRange(m.msgLength, 8, HostOptions.Current.MaxFrameLength);
                    Assert.Equal(m.msgLength - 8, m.msgData.Length);
                }
                // Every well-formed frame comes out before any garbage after it is reached.
                Assert.True(got.Count >= expected.Count, $"{got.Count} of {expected.Count} frames delivered");
                for (int i = 0; i < expected.Count; i++)
                {
                    Assert.Equal((expected[i].Item1, expected[i].Item2), (got[i].msgCmd, got[i].msgKey));
                    Assert.Equal(expected[i].Item3, got[i].msgData);
                }
                if (kind == 0) Assert.Equal((expected.Count, false), (got.Count, badLength));
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"stream {streams} (kind {kind}): {e}");
            }
            catch (Xunit.Sdk.XunitException e)
            {
                throw new Xunit.Sdk.XunitException($"stream {streams} (kind {kind}): {e.Message}");
            }
        }
        output.WriteLine($"{streams} streams in {clock.Elapsed.TotalSeconds:0.0} s: {delivered} frames delivered, {rejected} bad lengths");
    }

    [Fact]
    public void Random_streams_from_a_real_server_each_end_in_exactly_one_reconnect_request()
    {
        const int rounds = 25;
        using var peer = new WirePeer();
        for (int round = 0; round < rounds; round++)
        {
            var rng = new Random(1000 + round);
            int key = rng.Next(1, int.MaxValue);
            Sm.Connect("127.0.0.1", peer.Port);
            var conn = peer.Accept();
            PumpUntil(() => Sm.curState == SOCKET_STATE.CONNECT, "the connection");
            conn.SendGreeting(key, [], MsgTool.BASE_CFG);
            Assert.Equal(1, NextFrame(conn, (byte)key).Cmd);

            var stream = new List<byte>();
            for (int i = rng.Next(0, 4); i > 0; i--)
                stream.AddRange(WirePeer.Frame(rng.Next(2, 100), key, RandomBytes(rng, rng.Next(0, 50)), (byte)key, MsgTool.BASE_CFG));
            stream.AddRange(round % 2 == 0 ? RandomBytes(rng, rng.Next(1, 300)) : SmallLengths(rng));
            var bytes = stream.ToArray();
            // The client rightly resets the connection once it reads garbage; the reset ends the stream.
            for (int at = 0; at < bytes.Length;)
            {
                int n = Math.Min(bytes.Length - at, rng.Next(1, 100));
                if (!conn.TrySend(bytes[at..(at + n)])) break;
                at += n;
            }
            conn.Dispose();
            PumpUntil(() => ConnectCalls == round + 1, $"the reconnect request of round {round}");
        }
        PumpFor(50);
        Assert.Equal(rounds, ConnectCalls);
        Assert.All(Errors, e => Assert.StartsWith("接收异常:", e)); // nothing escaped as an exception
        Assert.InRange(Errors.Count(), 1, rounds);
    }

    // Feeds the stream to the reader until it is used up or a length is refused. Each step must consume bytes or
    // wait for bytes that have not arrived, so the step count is bounded by twice the stream's length.
    static (List<MessageInfo> Got, bool BadLength) Run(byte[] data, Random rng)
    {
        MsgTool.Init();
        Receive.ClearRecive();
        var source = new PieceSource(data, rng);
        var got = new List<MessageInfo>();
        int limit = 2 * data.Length + 4;
        for (int step = 0; ; step++)
        {
            Assert.True(step <= limit, "the reader stopped making progress");
            int before = source.Consumed;
            var status = Receive.Read(ref source, out var message);
            if (message != null) got.Add(message);
            switch (status)
            {
                case ReceiveStatus.Progress:
                    Assert.True(source.Consumed > before, "progress without consuming a byte");
                    break;
                case ReceiveStatus.Waiting:
                    Assert.Equal(before, source.Consumed);
                    if (!source.Arrive()) return (got, false);
                    break;
                case ReceiveStatus.BadLength:
                    return (got, true);
                default:
                    Assert.Fail($"unexpected {status}");
                    break;
            }
        }
    }

    // A server's stream: a greeting scrambled with its own length, then frames scrambled with the key, with some
    // bare zero lengths between them; optionally followed by random bytes.
    static (byte[], List<(int, int, byte[])>) WellFormed(Random rng, bool garbageTail)
    {
        int key = rng.Next(1, int.MaxValue);
        var expected = new List<(int, int, byte[])>();
        var stream = new List<byte>();
        int frames = rng.Next(1, 12);
        for (int i = 0; i < frames; i++)
        {
            if (rng.Next(5) == 0) stream.AddRange(new byte[4]);
            int cmd = i == 0 ? 0 : rng.Next();
            var payload = RandomBytes(rng, rng.Next(0, Math.Min(300, HostOptions.Current.MaxFrameLength - 8) + 1));
            byte scramble = i == 0 ? (byte)(8 + payload.Length) : (byte)key;
            stream.AddRange(WirePeer.Frame(cmd, key, payload, scramble, MsgTool.BASE_CFG));
            expected.Add((cmd, key, payload));
        }
        if (garbageTail) stream.AddRange(RandomBytes(rng, rng.Next(1, 200)));
        return (stream.ToArray(), expected);
    }

    // Length fields around the edges (negative, zero, short, just valid) followed by random bodies.
    static byte[] SmallLengths(Random rng)
    {
        var stream = new List<byte>();
        while (stream.Count < 400)
        {
            int length = rng.Next(-3, 40);
            stream.AddRange(MsgTool.WriteInt(length));
            stream.AddRange(RandomBytes(rng, Math.Max(0, length + rng.Next(-2, 3))));
        }
        return stream.ToArray();
    }

    static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    /// <summary>Bytes that arrive in random pieces; a read may return fewer bytes than are there.</summary>
    struct PieceSource(byte[] data, Random rng) : IFrameSource
    {
        int _arrived;

        public int Consumed { get; private set; }

        public readonly int Available => _arrived - Consumed;

        public int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, Available);
            if (n > 1 && rng.Next(4) == 0) n = rng.Next(1, n);
            data.AsSpan(Consumed, n).CopyTo(buffer);
            Consumed += n;
            return n;
        }

        /// <summary>The next piece arrives; false when the whole stream has.</summary>
        public bool Arrive()
        {
            if (_arrived == data.Length) return false;
            _arrived = Math.Min(data.Length, _arrived + rng.Next(1, 64));
            return true;
        }
    }
}
