using System.Diagnostics;
using Engine;

namespace Ravo.Tests;

/// <summary>
/// A socket client in a fresh world, with the script entry points captured and the options reset afterwards.
/// <see cref="PumpUntil"/> runs frames until something that happens on other threads has happened.
/// </summary>
public abstract class SocketTestBase : HostTest
{
    protected const int Stride = MsgTool.DEFAULT_BASE_CFG;
    protected static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    protected SocketTestBase()
    {
        Receive.ClearRecive();
        SocketManager.ScriptReceive = (cmd, payload) =>
        {
            if (!MainThread.IsCurrent) DeliveredOffMainThread = true;
            Received.Add((cmd, payload));
        };
        SocketManager.ScriptConnect = () => ConnectCalls++;
        Sm = SocketManager.Instance;
    }

    protected SocketManager Sm { get; }
    protected List<(int Cmd, byte[] Payload)> Received { get; } = new();
    protected List<bool> ConnectResults { get; } = new();
    protected int ConnectCalls { get; private set; }
    protected bool DeliveredOffMainThread { get; private set; }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after the deadline.</summary>
    protected void PumpUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Deadline) Assert.Fail($"timed out waiting for {what}");
            Loop.Tick();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits, without running frames, until <paramref name="condition"/> holds.</summary>
    protected static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Deadline) Assert.Fail($"timed out waiting for {what}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Blocks until <paramref name="task"/> ends: tests stay on the main thread, so they wait rather than await.</summary>
    protected static bool Finish(Task task, TimeSpan timeout) => task.Wait(timeout);

    /// <summary>Runs frames for at least <paramref name="ms"/> milliseconds of real time.</summary>
    protected void PumpFor(int ms)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < ms)
        {
            Loop.Tick();
            Thread.Sleep(1);
        }
    }

    protected WireFrame NextFrame(PeerConnection peer, byte scramble, int stride = Stride)
    {
        WireFrame? frame = null;
        PumpUntil(() => peer.TryReadFrame(scramble, stride, out frame), "a frame from the client");
        return frame!;
    }

    /// <summary>Waits until the receive thread has made <paramref name="n"/> more passes (so it saw what was sent).</summary>
    protected void AwaitReadPasses(int n = 2)
    {
        long target = Sm.ReadPasses + n;
        var clock = Stopwatch.StartNew();
        while (Sm.ReadPasses < target)
        {
            if (clock.Elapsed > Deadline) Assert.Fail("the receive thread stopped polling");
            Thread.Sleep(1);
        }
    }

    /// <summary>Connects to <paramref name="peer"/>, greets with <paramref name="key"/> and checks the reply's sequence number.</summary>
    protected PeerConnection ConnectAndGreet(WirePeer peer, int key, int stride = Stride)
    {
        Sm.Connect("127.0.0.1", peer.Port, ok => ConnectResults.Add(ok));
        var conn = peer.Accept();
        PumpUntil(() => Sm.curState == SOCKET_STATE.CONNECT, "the connection");
        conn.SendGreeting(key, [1, 2, 3, 4], stride);
        var reply = NextFrame(conn, (byte)key, stride);
        Assert.Equal((1, key + 1), (reply.Cmd, reply.Key));
        return conn;
    }

    public override void Dispose()
    {
        SocketManager.ScriptReceive = null;
        SocketManager.ScriptConnect = null;
        base.Dispose(); // destroys the client's node, which closes the connection; the options are reset after it
        Receive.ClearRecive();
    }
}
