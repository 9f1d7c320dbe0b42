using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// A canvas of <see cref="Graphics"/> graphics (half images from one sprite atlas, half short texts over them,
/// in a grid of 40 columns). Budgets: one moved graphic among 8,000 under 100 µs a frame, about the same at
/// every size; a frame where nothing changed grows no worse than linearly; no allocation.
/// </summary>
[MemoryDiagnoser]
public class CanvasScaleBench
{
    [Params(500, 2000, 8000)]
    public int Graphics;

    GameLoop _loop = null!;
    readonly List<Graphic> _graphics = new();
    int _step;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _graphics.Clear();
        _loop = BenchLoop.Headless(1280, 720, out _);

        CanvasFixture.BuildGrid(Graphics / 2, _graphics);
        for (int i = 0; i < 5; i++) _loop.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark]
    public void UnchangedFrame() => _loop.Tick();

    /// <summary>One image in the middle of the canvas moves a pixel each frame.</summary>
    [Benchmark]
    public void OneMovedFrame()
    {
        var r = _graphics[_graphics.Count / 2].UIRect;
        _step++;
        r.AnchoredPosition = r.AnchoredPosition with { Y = r.AnchoredPosition.Y + ((_step & 1) == 0 ? 1 : -1) };
        _loop.Tick();
    }
}

/// <summary>
/// A grid of cells 40 columns wide, 25 rows high (deeper rows lie over the first ones): each an image cut from one
/// sprite atlas (every other one sliced) under a short text.
/// </summary>
static class CanvasFixture
{
    /// <summary>Adds the images and texts to <paramref name="graphics"/>, each image before its text.</summary>
    public static Canvas BuildGrid(int cells, List<Graphic> graphics)
    {
        var atlas = new Texture(256, 256, "atlas");
        atlas.Fill(Color32.White);
        var sprites = new Sprite[16];
        for (int i = 0; i < sprites.Length; i++)
            sprites[i] = new Sprite(atlas, new Rect(i % 4 * 64, i / 4 * 64, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));

        var root = new Node("Canvas");
        var canvas = root.AddComponent<Canvas>();
        for (int i = 0; i < cells; i++)
        {
            int col = i % 40, row = i / 40;
            var cell = new Node("cell" + i, root);
            var r = cell.AddComponent<UIRect>();
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(30, 26);
            r.AnchoredPosition = new Vector2(col * 32, -(row % 25) * 28);
            var img = cell.AddComponent<Image>();
            img.Sprite = sprites[i % sprites.Length];
            img.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
            graphics.Add(img);

            var label = new Node("label", cell);
            var lr = label.AddComponent<UIRect>();
            lr.AnchorMin = Vector2.Zero;
            lr.AnchorMax = Vector2.One;
            lr.SizeDelta = Vector2.Zero;
            var text = label.AddComponent<Text>();
            text.text = (i % 1000).ToString("D3");
            text.FontSize = 11;
            text.Alignment = TextAnchor.MiddleCenter;
            graphics.Add(text);
        }
        return canvas;
    }
}
