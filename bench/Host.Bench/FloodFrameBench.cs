using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Platform;
using Ravo;
using Ravo.DevServer;
using Ravo.Testing;

namespace Host.Bench;

/// <summary>
/// The dev server floods the client with 10,000 frames as fast as it can while the main loop runs flat out;
/// each loop frame drains what the receive thread queued (at most the queue's limit) into the script callback.
/// Budget: no loop frame takes longer than 16.7 ms (60 Hz); the longest is printed at the end of the run.
/// </summary>
[MemoryDiagnoser]
public class FloodFrameBench
{
    const int FloodSize = 10_000;
    double _longestFrameUs;
    long _frames;
    HeadlessBackend? _backend;
    GameLoop? _loop;
    GameServer? _server;
    long _delivered;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Reset();
        _backend = new HeadlessBackend(320, 200) { Rasterize = false };
        _backend.Open(new WindowOptions("bench", 320, 200));
        _loop = new GameLoop(_backend, new GameLoopOptions { FixedFrameTime = 1 / 60.0 });
        _server = new GameServer(IPAddress.Loopback, 0, MsgTool.BASE_CFG);
        _server.Start();
        SocketManager.ScriptReceive = (cmd, payload) => _delivered++;
        var sm = SocketManager.Instance;
        sm.Connect("127.0.0.1", _server.Port);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!_server.Sessions.Any(s => s.Replied))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the game server's greeting was never answered");
            _loop.Tick();
            Thread.Sleep(1);
        }
    }

    [Benchmark(Description = "a flood of 10,000 frames, delivered over loop frames")]
    public void Flood()
    {
        long target = _delivered + FloodSize;
        SocketManager.Instance.OnSendMsg(GameCommands.Flood, $"{{\"count\":{FloodSize}}}", (int)MSG_TYPE.STR);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (_delivered < target)
        {
            long t0 = Stopwatch.GetTimestamp();
            _loop!.Tick();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (us > _longestFrameUs) _longestFrameUs = us;
            _frames++;
            if (DateTime.UtcNow > until) throw new TimeoutException($"{_delivered} frames delivered, {target} expected");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {_frames} loop frames, the longest {_longestFrameUs / 1000:0.00} ms (budget 16.7 ms)");
        SocketManager.ScriptReceive = null;
        _loop?.Dispose();
        _server?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        TestWorld.Reset();
    }
}
