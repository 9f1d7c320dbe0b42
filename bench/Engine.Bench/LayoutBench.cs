using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Platform;
using Engine.UI;
using Ravo.Testing;

namespace Engine.Bench;

/// <summary>
/// A list of 500 rows laid out at once: a vertical group with a content size fitter (its height follows the
/// rows), each row a horizontal group of an icon, a wrapping name that takes the spare width and a count.
/// "AfterTextChange": one row's name changes, then the whole list is laid out again at once (the other rows'
/// texts are measured from their caches). "AfterWidthChange": the list's width changes, so every name wraps
/// at a new width and is measured again. No budget was set; a frame (16.7 ms) is the ceiling that matters.
/// </summary>
[MemoryDiagnoser]
public class LayoutBench
{
    public const int Rows = 500;

    GameLoop _loop = null!;
    UIRect _list = null!;
    Text _changing = null!;
    bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Reset();
        var backend = new HeadlessBackend(1280, 720) { Rasterize = false };
        backend.Open(new WindowOptions("bench", 1280, 720));
        _loop = new GameLoop(backend, new GameLoopOptions { FixedFrameTime = 1.0 / 60 });

        var atlas = new Texture(128, 128, "icons");
        atlas.Fill(Color32.White);
        var icons = new Sprite[4];
        for (int i = 0; i < icons.Length; i++)
            icons[i] = new Sprite(atlas, new Rect(i % 2 * 64, i / 2 * 64, 32, 32), new Vector2(0.5f, 0.5f), 100, Vector4.Zero);

        var root = new Node("Canvas");
        root.AddComponent<Canvas>();
        _list = new Node("List", root).AddComponent<UIRect>();
        _list.AnchorMin = _list.AnchorMax = _list.Pivot = new Vector2(0, 1);
        _list.SizeDelta = new Vector2(400, 0);
        var column = _list.Node.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(6, 6, 6, 6);
        column.Spacing = 2;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        _list.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        for (int i = 0; i < Rows; i++)
        {
            var row = new Node("Row" + i, _list.Node).AddComponent<UIRect>();
            var line = row.Node.AddComponent<HorizontalLayoutGroup>();
            line.Padding = new RectOffset(4, 4, 3, 3);
            line.Spacing = 8;
            line.ChildAlignment = TextAnchor.MiddleLeft;
            line.ChildControlWidth = true;
            line.ChildControlHeight = true;
            line.ChildForceExpandWidth = false;
            line.ChildForceExpandHeight = false;
            row.Node.AddComponent<Image>();

            var icon = new Node("Icon", row.Node).AddComponent<Image>();
            icon.Sprite = icons[i % icons.Length];

            var name = new Node("Name", row.Node).AddComponent<Text>();
            name.text = i % 3 == 0 ? $"Item {i}: a longer name that wraps onto a second line in a narrow list" : $"Item {i}";
            name.FontSize = 16;
            name.Node.AddComponent<LayoutElement>().FlexibleWidth = 1;

            var count = new Node("Count", row.Node).AddComponent<Text>();
            count.text = "x" + (i * 7 % 100);
            count.FontSize = 16;
            count.HorizontalOverflow = HorizontalWrapMode.Overflow;
            if (i == Rows / 2) _changing = name;
        }
        for (int i = 0; i < 3; i++) _loop.Tick();
        var first = _list.Node.GetChild(0).GetComponent<UIRect>()!;
        Console.WriteLine($"// {Rows} rows, list {_list.Rect.width} x {_list.Rect.height}, first row {first.Rect.width} x {first.Rect.height}");
        if (_list.Rect.height < Rows * 20) throw new InvalidOperationException("the list was not laid out");
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark]
    public void AfterTextChange()
    {
        _flip = !_flip;
        _changing.text = _flip ? "Item 250 (renamed)" : "Item 250";
        LayoutRebuilder.ForceRebuildLayoutImmediate(_list);
    }

    [Benchmark]
    public void AfterWidthChange()
    {
        _flip = !_flip;
        _list.SizeDelta = new Vector2(_flip ? 380 : 400, _list.SizeDelta.Y);
        LayoutRebuilder.ForceRebuildLayoutImmediate(_list);
    }
}
