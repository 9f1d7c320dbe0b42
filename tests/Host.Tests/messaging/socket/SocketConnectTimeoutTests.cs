using System.Net;
using System.Net.Sockets;
using Ravo.Lua;
using Ravo.Testing;

namespace Ravo.Tests;

/// <summary>
/// Connects that cannot succeed, driven the way they were found: a script whose callback retries at once, a name that
/// does not resolve, a server that never completes the handshake and one that accepts but never greets.
/// </summary>
public class SocketConnectTimeoutTests : SocketTestBase
{
    /// <summary>
    /// The flag inside is true only while retry is in its own Connect call, so a callback fired
    /// synchronously from there would raise nested. The counters are globals so that the test can
    /// read them from outside.
    /// </summary>
    const string RetryingScript = """
        local host, port = ...
        attempts, nested = 0, 0
        local inside = false
        local function retry(ok)
          if inside then nested = nested + 1 end
          attempts = attempts + 1
          inside = true
          Ravo.SocketManager.Instance:Connect(host, port, retry)
          inside = false
        end
        Ravo.SocketManager.Instance:Connect(host, port, retry)
        """;

    [Theory]
    [InlineData("127.0.0.1", 70000)]          // a port that cannot exist
    [InlineData("", 80)]                       // no name at all
    [InlineData("no-such-host.invalid", 80)]   // a name that fails to resolve (off the main thread)
    public void A_callback_that_retries_at_once_hears_false_once_a_frame_and_never_nests(string host, int port)
    {
        using var lua = new LuaState();
        lua.Bind(typeof(SocketManager));
        // Wrapping the script in a function lets its "..." receive the host and port given to
        // Call.
        var retry = lua.DoString($"return function(...) {RetryingScript} end")[0] as LuaFunction;
        retry!.Call(host, port);
        Assert.Equal(0.0, lua.GetGlobal("attempts")); // nothing is reported inside Connect

        int frames = 0;
        // The condition is evaluated once per pumped frame, so frames is an upper limit for
        // callbacks that come at most once a frame.
        PumpUntil(() => { frames++; return (double)lua.GetGlobal("attempts")! >= 5; }, "five failed attempts");
        var attempts = (double)lua.GetGlobal("attempts")!;
        Assert.True(attempts <= frames, $"{attempts} callbacks in {frames} frames");
        Assert.Equal(0.0, lua.GetGlobal("nested"));
        Assert.All(Errors, e => Assert.True(e.StartsWith("ip解析错误", StringComparison.Ordinal) || e.StartsWith("socket连接异常：", StringComparison.Ordinal), e));
        // The script retries after every failure and would never stop by itself.
        Sm.Close();
    }

    [Fact]
    public void A_name_that_does_not_resolve_is_reported_once_in_a_later_frame()
    {
        HostOptions.Current = HostOptions.Current with { ConnectTimeout = TimeSpan.FromSeconds(5) };
        Sm.Connect("no-such-host.invalid", 7000, ok => ConnectResults.Add(ok));
        Assert.Empty(ConnectResults);
        Assert.Equal(SOCKET_STATE.READY, Sm.curState); // resolving: a second connect now is refused
        PumpUntil(() => ConnectResults.Count > 0, "the connect callback");
        Frames(3);
        Assert.Equal([false], ConnectResults);
        Assert.StartsWith("ip解析错误", Assert.Single(Errors));
        Assert.Equal(SOCKET_STATE.NONE, Sm.curState);
    }

    [Fact]
    public void A_handshake_that_never_completes_times_out_through_the_callback()
    {
        // A listener that never accepts, with its backlog full: the kernel drops further handshakes.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            while (fillers.Count < 8)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(s);
                if (!s.BeginConnect(IPAddress.Loopback, port, null, null).AsyncWaitHandle.WaitOne(300)) break;
            }
            Assert.True(fillers.Count < 8, "the backlog never filled");

            HostOptions.Current = HostOptions.Current with { ConnectTimeout = TimeSpan.FromMilliseconds(400) };
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Sm.Connect("127.0.0.1", port, ok => ConnectResults.Add(ok));
            PumpUntil(() => ConnectResults.Count > 0, "the connect callback");
            Assert.Equal([false], ConnectResults);
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.35, 5);
            PumpUntil(() => Errors.Any(), "the error line, logged on the worker thread");
            Assert.Equal("socket连接失败 (no answer within 0.4 s)", Assert.Single(Errors));
            Assert.Null(Sm.sgSocket);
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Fact]
    public void A_server_that_accepts_but_never_greets_is_a_lost_connection()
    {
        // The wait for the greeting is on the options' clock: moved past it, not waited for (a minute is longer
        // than the test waits for anything).
        var clock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        HostOptions.Current = HostOptions.Current with { Clock = clock, GreetingTimeout = TimeSpan.FromMinutes(1) };
        using var peer = new WirePeer();
        Sm.Connect("127.0.0.1", peer.Port, ok => ConnectResults.Add(ok));
        using var conn = peer.Accept();
        PumpUntil(() => ConnectResults.Count > 0, "the connect callback");
        clock.Advance(TimeSpan.FromSeconds(59.9));
        AwaitReadPasses(3); // passes of the receive thread that find no greeting before the deadline
        Frames(3);
        Assert.Equal(0, ConnectCalls);
        Assert.Empty(Errors);
        clock.Advance(TimeSpan.FromSeconds(0.1));
        PumpUntil(() => ConnectCalls > 0, "the reconnect request");
        Assert.Equal([true], ConnectResults);
        Assert.Equal("接收异常:the server sent no greeting within 60 s", Assert.Single(Errors));
        PumpUntil(() => conn.ClosedByClient, "the client to close its end");
        Assert.Equal(SOCKET_STATE.CLOSE, Sm.curState);
        Assert.Equal(1, ConnectCalls);
    }
}
