using Ravo.Testing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Events;
using Engine.Platform;
using Engine.UI;
using RavoDrag;

namespace Host.Bench;

/// <summary>
/// One drag step with 200 registered acceptors that all take the target: the pointer turned into a world
/// position, the acceptors searched for the one under it, the target moved and, as the pointer goes from one
/// acceptor to the next each step, both told. The pointer sits over the last acceptors, so every step walks
/// the whole list. Budget: under 20 µs a step and no allocation.
/// </summary>
[MemoryDiagnoser]
public class DragStepBench
{
    const int Acceptors = 200, PerRow = 20, Size = 40;
    GameLoop _loop = null!;
    UIDragEventTarget _events = null!;
    PointerEventData _pointer = null!;
    readonly Vector2[] _points = new Vector2[2];
    int _step;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Reset();
        Log.ConsoleLevel = LogLevel.Error;
        var backend = new HeadlessBackend(PerRow * Size, 640) { Rasterize = false };
        backend.Open(new WindowOptions("bench", PerRow * Size, 640));
        _loop = new GameLoop(backend, new GameLoopOptions { FixedFrameTime = 1.0 / 60 });
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < Acceptors; i++)
        {
            var slot = Box(canvas.Node, "Slot" + i, i % PerRow * Size, i / PerRow * Size);
            slot.AddComponent<DragTweenData>();
            slot.AddComponent<DragAccept>();
        }
        var item = Box(canvas.Node, "Item", 0, 500);
        item.AddComponent<DragTweenData>();
        var target = item.AddComponent<DragTarget>();
        target.m_cloneType = DragCloneType.Self;
        target.m_delayTime = 0;
        _events = item.AddComponent<UIDragEventTarget>();
        _loop.Tick();

        // The centres of the last two acceptors: found only at the end of the walk, and a change every step.
        for (int k = 0; k < 2; k++)
        {
            int i = Acceptors - 1 - k;
            _points[k] = new Vector2(i % PerRow * Size + Size / 2, i / PerRow * Size + Size / 2);
        }
        _pointer = new PointerEventData(null) { PointerId = -1, Position = new Vector2(10, 510) };
        _events.OnPointerDown(_pointer); // no delay: the drag starts here
        if (DragGlobal.target == null || DragGlobal.accepts.Count != Acceptors)
            throw new InvalidOperationException($"the drag did not start over {Acceptors} acceptors");
        for (int i = 0; i < 1000; i++) Step();
        if (DragGlobal.accept == null || !DragGlobal.accept.Node.Name.StartsWith("Slot19"))
            throw new InvalidOperationException("the step does not find the acceptor under the pointer");
    }

    static Node Box(Node parent, string name, float x, float y)
    {
        var n = new Node(name, parent);
        var r = n.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(Size, Size);
        r.AnchoredPosition = new Vector2(x, y);
        n.AddComponent<Image>();
        return n;
    }

    [Benchmark(Description = "drag step over 200 acceptors, the acceptor under the pointer changing")]
    public void Step()
    {
        _pointer.Position = _points[_step++ & 1];
        _events.OnDrag(_pointer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _events.OnPointerUp(_pointer);
        _loop.Dispose();
        TestWorld.Reset();
    }
}
