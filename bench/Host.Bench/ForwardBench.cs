using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Platform;
using Ravo.Testing;

namespace Host.Bench;

/// <summary>
/// The per-frame cost of forwarding engine events to the scripts: one frame of the start scene (Update, three
/// fixed steps and LateUpdate reach "Startup.CallMethod") against the same frame with Lua not built.
/// </summary>
[MemoryDiagnoser]
public class ForwardBench
{
    GameLoop _loop = null!;

    [Params(true, false)]
    public bool WithLua;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Reset();
        Config.ConfigManager.SetBuildModeForTests("Debug");
        var content = TestRepository.Content;
        Paths.Package = content;
        Paths.AppData = content;
        Paths.Writable = Directory.CreateTempSubdirectory("ravo-bench").FullName;
        var backend = new HeadlessBackend(320, 200) { Rasterize = false };
        backend.Open(new WindowOptions("bench", 320, 200));
        _loop = new GameLoop(backend, new GameLoopOptions { FixedFrameTime = 0.05 });
        Ravo.HostSetup.Install();
        Log.ConsoleLevel = LogLevel.Error;
        Scenes.Load("start");
        _loop.Tick();
        if (!WithLua) RavoLuaManager.Instance.Close();
        for (int i = 0; i < 20; i++) _loop.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark]
    public void Frame() => _loop.Tick();
}
