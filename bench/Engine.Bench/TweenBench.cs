using BenchmarkDotNet.Attributes;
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
        _loop = BenchLoop.Headless(64, 64, out _);
        TweenFixture.Start(_values);
        for (int i = 0; i < 10; i++) _loop.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark]
    public void Frame() => _loop.Tick();
}
