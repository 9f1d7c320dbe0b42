using BenchmarkDotNet.Attributes;
using RavoUnits;

namespace Host.Bench;

/// <summary>A message to 10 listeners through the typed dispatcher. Budget: under 200 ns, no allocation.</summary>
[MemoryDiagnoser]
public class DispatchBench
{
    readonly EventDispatch<int> _dispatch = new();
    int _hits;

    [GlobalSetup]
    public void Setup()
    {
        Engine.MainThread.Claim();
        for (int i = 0; i < 10; i++)
        {
            var sink = new Sink(this);
            _dispatch.AddListener(1, sink.Hit, order: i);
        }
        for (int i = 0; i < 100; i++) _dispatch.Dispatch(_dispatch.GetMessage(1, 0, null, null, null));
    }

    sealed class Sink(DispatchBench owner)
    {
        public void Hit() => owner._hits++;
    }

    [Benchmark]
    public void DispatchToTen() => _dispatch.Dispatch(_dispatch.GetMessage(1, 0, null, null, null));
}
