using BenchmarkDotNet.Attributes;
using Engine.Platform;
using Engine.Tweening;
using Ravo.Testing;

namespace Engine.Bench;

/// <summary>10,000 running tweens (node moves and float values, looping for ever). Budget: under 1 ms a frame, no allocation.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    const int Count = 10_000;
    GameLoop _loop = null!;
    readonly float[] _values = new float[Count / 2];

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Reset();
        var backend = new HeadlessBackend(64, 64) { Rasterize = false };
        backend.Open(new WindowOptions("bench", 64, 64));
        _loop = new GameLoop(backend, new GameLoopOptions { FixedFrameTime = 1.0 / 60 });
        TweenFixture.Start(_values);
        for (int i = 0; i < 10; i++) _loop.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark]
    public void Frame() => _loop.Tick();
}
