using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Tweening;

namespace Engine.Bench;

/// <summary>
/// <see cref="Tweens"/> running node moves and float values (looping for ever), half each. Budgets: a frame's
/// cost per tween flat from 1,000 to 100,000 ("Frame" divided by the count); Kill on a target that has no tween
/// under 1 µs at any count; Kill, Complete and IsTweening allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TweenScaleBench
{
    [Params(1_000, 10_000, 100_000)]
    public int Count;

    GameLoop _loop = null!;
    float[] _values = [];
    Node[] _nodes = [];
    readonly object _stranger = new();
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _loop = BenchLoop.Headless(64, 64, out _);
        _values = new float[Count / 2];
        _nodes = TweenFixture.Start(_values);
        for (int i = 0; i < 10; i++) _loop.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark]
    public void Frame() => _loop.Tick();

    [Benchmark]
    public int KillMissing() => Tweens.Kill(_stranger);

    [Benchmark]
    public bool IsTweening() => Tweens.IsTweening(_nodes[_next++ % _nodes.Length]);

    [Benchmark]
    public int CompleteMissing() => Tweens.Complete(_stranger);
}

/// <summary>For each value a node moving to and fro (1 to 7 s) and a tween of the value (0.5 to 4.5 s), all looping for ever.</summary>
static class TweenFixture
{
    public static Node[] Start(float[] values)
    {
        var nodes = new Node[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            nodes[i] = new Node("n" + i);
            nodes[i].LocalMove(new Vector3(100, i, 0), 1f + i % 7).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            int k = i;
            Tweens.To(() => values[k], v => values[k] = v, 50f, 0.5f + i % 5).SetLoops(-1, LoopType.Restart);
        }
        return nodes;
    }
}
