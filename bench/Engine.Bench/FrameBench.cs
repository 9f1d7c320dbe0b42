using BenchmarkDotNet.Attributes;
using Ravo.Testing;

namespace Engine.Bench;

/// <summary>
/// One frame of 10,000 behaviours that each have an Update. Budget: under 20 ns per Update call and no
/// allocation per frame once warm. "PerUpdate" divides the frame by the number of behaviours.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int Count = 10_000;

    sealed class Spinner : Behaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    GameLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Reset();
        _loop = BenchLoop.Headless(64, 64, out _);
        for (int i = 0; i < Count; i++) new Node("n" + i).AddComponent<Spinner>();
        for (int i = 0; i < 10; i++) _loop.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(OperationsPerInvoke = Count)]
    public void PerUpdate() => _loop.Tick();

    [Benchmark]
    public void Frame() => _loop.Tick();
}
