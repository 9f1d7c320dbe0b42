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
        _backend = new HeadlessBackend(1280, 720) { Rasterize = false };
        _backend.Open(new WindowOptions("bench", 1280, 720));
        _loop = new GameLoop(_backend, new GameLoopOptions { FixedFrameTime = 1.0 / 60 });

        var atlas = new Texture(256, 256, "atlas");
        atlas.Fill(Color32.White);
        var sprites = new Sprite[16];
        for (int i = 0; i < sprites.Length; i++)
            sprites[i] = new Sprite(atlas, new Rect(i % 4 * 64, i / 4 * 64, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));

        var root = new Node("Canvas");
        _canvas = root.AddComponent<Canvas>();
        for (int i = 0; i < Cells; i++)
        {
            int col = i % 40, row = i / 40;
            var cell = new Node("cell" + i, root);
            var r = cell.AddComponent<UIRect>();
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(30, 26);
            r.AnchoredPosition = new Vector2(col * 32, -row * 28);
            var img = cell.AddComponent<Image>();
            img.Sprite = sprites[i % sprites.Length];
            img.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
            _graphics.Add(img);

            var label = new Node("label", cell);
            var lr = label.AddComponent<UIRect>();
            lr.AnchorMin = Vector2.Zero;
            lr.AnchorMax = Vector2.One;
            lr.SizeDelta = Vector2.Zero;
            var text = label.AddComponent<Text>();
            text.text = (i % 1000).ToString("D3");
            text.FontSize = 11;
            text.Alignment = TextAnchor.MiddleCenter;
            _graphics.Add(text);
        }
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
