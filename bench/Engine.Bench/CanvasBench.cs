using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Platform;
using Engine.UI;
using Ravo.Testing;

namespace Engine.Bench;

/// <summary>
/// A canvas of 2,000 graphics: 1,000 images cut from one sprite atlas, each under a short text from the
/// default font's atlas, in a 40 x 25 grid over a 1280 x 720 screen. Budgets: a frame where nothing changed
/// under 0.5 ms with no allocation; under 10 draw calls (printed by the setup, and checked there).
/// "FullRebuild" re-makes every mesh, re-walks the tree and re-batches.
/// </summary>
[MemoryDiagnoser]
public class CanvasBench
{
    public const int Cells = 1000;

    GameLoop _loop = null!;
    HeadlessBackend _backend = null!;
    Canvas _canvas = null!;
    readonly List<Graphic> _graphics = new();

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Reset();
        _loop = BenchLoop.Headless(1280, 720, out _backend);

        _canvas = CanvasFixture.BuildGrid(Cells, _graphics);
        for (int i = 0; i < 5; i++) _loop.Tick();
        Console.WriteLine($"// {_graphics.Count} graphics drawn in {_backend.LastFrameDrawCalls} draw calls (budget: under 10)");
        if (_backend.LastFrameDrawCalls >= 10) throw new InvalidOperationException($"{_backend.LastFrameDrawCalls} draw calls");
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark]
    public void UnchangedFrame() => _loop.Tick();

    [Benchmark]
    public void FullRebuild()
    {
        for (int i = 0; i < _graphics.Count; i++)
        {
            if (_graphics[i] is Text t) t.CachedTextGenerator.Invalidate(); // lay the text out again, not just re-copy it
            _graphics[i].SetVerticesDirty();
        }
        _canvas.MarkOrderDirty();
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>One image moves each frame: re-project it and re-batch the canvas.</summary>
    [Benchmark]
    public void OneMovedFrame()
    {
        var r = _graphics[0].UIRect;
        r.AnchoredPosition = r.AnchoredPosition.X == 0 ? new Vector2(1, 0) : Vector2.Zero;
        _loop.Tick();
    }
}
