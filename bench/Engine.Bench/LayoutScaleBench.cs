using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// The list of <see cref="LayoutBench"/> at <see cref="Rows"/> rows. "TextChange": one row's name changes and
/// the frame's layout pass runs (what the change can affect). "FullRelayout": the whole list laid out at once.
/// Budget: one text change at 2,000 rows under 2 ms, growing no worse than linearly from 125 to 4,000 rows.
/// </summary>
[MemoryDiagnoser]
public class LayoutScaleBench
{
    [Params(125, 500, 1000, 2000, 4000)]
    public int Rows;

    GameLoop _loop = null!;
    UIRect _list = null!;
    Text _changing = null!;
    bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _loop = BenchLoop.Headless(1280, 720, out _);
        _list = LayoutFixture.BuildList(Rows, out _changing);
        for (int i = 0; i < 3; i++) _loop.Tick();
        if (_list.Rect.height < Rows * 20) throw new InvalidOperationException("the list was not laid out");
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark]
    public void TextChange()
    {
        _flip = !_flip;
        _changing.text = _flip ? "Item (renamed) that now wraps onto a second line in the narrow list" : "Item";
        LayoutRebuilder.RebuildPending();
    }

    [Benchmark]
    public void FullRelayout() => LayoutRebuilder.ForceRebuildLayoutImmediate(_list);
}

/// <summary>A vertical list with a content size fitter; each row a horizontal group of an icon, a wrapping name and a count.</summary>
static class LayoutFixture
{
    public static UIRect BuildList(int rows, out Text changing)
    {
        var atlas = new Texture(128, 128, "icons");
        atlas.Fill(Color32.White);
        var icons = new Sprite[4];
        for (int i = 0; i < icons.Length; i++)
            icons[i] = new Sprite(atlas, new Rect(i % 2 * 64, i / 2 * 64, 32, 32), new Vector2(0.5f, 0.5f), 100, Vector4.Zero);

        var root = new Node("Canvas");
        root.AddComponent<Canvas>();
        var list = new Node("List", root).AddComponent<UIRect>();
        list.AnchorMin = list.AnchorMax = list.Pivot = new Vector2(0, 1);
        list.SizeDelta = new Vector2(400, 0);
        var column = list.Node.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(6, 6, 6, 6);
        column.Spacing = 2;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        list.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        changing = null!;
        for (int i = 0; i < rows; i++)
        {
            var row = new Node("Row" + i, list.Node).AddComponent<UIRect>();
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
            if (i == rows / 2) changing = name;
        }
        return list;
    }
}
