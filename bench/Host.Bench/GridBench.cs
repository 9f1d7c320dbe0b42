/*
 * Builds a grid scene once in a headless game loop, then times single steps of a scroll through
 * it. Setup moves the list near its middle and only then creates the ScrollSweep, which takes the
 * content's position at that moment as the start of its range and runs through the range once
 * before measuring. Each measured call shifts the content and calls the list's UpdateFrame
 * directly, so the game loop's tick stays out of the figure.
 */
using Ravo.Testing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Platform;
using Engine.UI;
using Ravo;
using RavoUI;

namespace Host.Bench;

/// <summary>
/// A grid of 100,000 data objects at 5 a row (20,000 rows of 60 units on a 300 x 600 viewport) bound through
/// GridImp, with a C# fill callback per cell, scrolled 9 units a frame down and back over 40,000 units.
/// Budget: the list's own work per frame (recycling, row handouts, cell fills) under 0.3 ms, and no allocation
/// once warm.
/// </summary>
[MemoryDiagnoser]
public class GridScrollBench
{
    const int Items = 100_000, PerRow = 5;
    GameLoop _loop = null!;
    ListView _list = null!;
    UIRect _content = null!;
    ScrollSweep _sweep = null!;
    /// <summary>
    /// Runs on from Setup through the warm-up and the measured frames without a reset, so the
    /// printed total is not a per-frame figure.
    /// </summary>
    int _filled;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Reset();
        Log.ConsoleLevel = LogLevel.Error;
        var backend = new HeadlessBackend(640, 800) { Rasterize = false };
        backend.Open(new WindowOptions("bench", 640, 800));
        _loop = new GameLoop(backend, new GameLoopOptions { FixedFrameTime = 1.0 / 60 });
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        // Asleep while built, so the list view wakes with its implementation named.
        canvas.Node.SetActive(false);
        var node = new Node("Grid", canvas.Node);
        node.AddComponent<UIRect>().SizeDelta = new Vector2(300, 600);
        var scroll = node.AddComponent<ScrollView>();
        var content = new Node("Content", node).AddComponent<UIRect>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        scroll.Horizontal = false;
        var row = new Node("Row", node);
        var r = row.AddComponent<UIRect>();
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = Vector2.One;
        r.SizeDelta = new Vector2(0, 60);
        var cells = new List<UITable?>();
        for (int c = 0; c < PerRow; c++)
        {
            var cell = new Node("cell" + c, row);
            var cr = cell.AddComponent<UIRect>();
            // The cast matters: integer division would put every left edge at 0. With 5 a row,
            // cell 1 spans 0.2 to 0.4 of the row's width.
            cr.AnchorMin = new Vector2(c / (float)PerRow, 0);
            cr.AnchorMax = new Vector2((c + 1) / (float)PerRow, 1);
            cr.SizeDelta = Vector2.Zero;
            cell.AddComponent<Image>();
            cells.Add(cell.AddComponent<UITable>());
        }
        row.AddComponent<RowItems>().mItemList = cells;
        _list = node.AddComponent<ListView>();
        _list.mImpEnum = ListViewImpEnum.GridImp;
        _list.mItemCountPerRow = PerRow;
        _list.mItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = row, mPadding = 5 });
        canvas.Node.SetActive(true);
        _content = content;
        var data = new object?[Items];
        for (int i = 0; i < Items; i++) data[i] = "item " + i;
        _list.OnItemDataChange((_, _) => _filled++);
        _list.SetData(data);
        _loop.Tick();
        // Row 100,000 / 5 / 2 - 400 = 9,600. At 65 units a row with padding, 40,000 units cover
        // about 615 rows, so the sweep stays clear of both ends.
        _list.MovePanelToItemIndex(Items / PerRow / 2 - 400, 0);
        for (int i = 0; i < 5; i++) _list.UpdateFrame();
        _sweep = new ScrollSweep(_list, content);
        _sweep.Warm();
    }

    [Benchmark(Description = "grid of 100,000 at 5 a row: list work of one scrolled frame")]
    public void ScrollFrame() => _sweep.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        int rows = 0;
        // Counts row items under the content whether shown or not, and has to run before the loop
        // and world are torn down.
        foreach (var child in _content.Node.Children) if (child.GetComponent<ListViewItem>() != null) rows++;
        Console.WriteLine($"// GridScrollBench: {_list.ItemTotalCount} rows, {rows} row items made, {_list.ShownItemCount} shown, {_filled} cell fills");
        _loop.Dispose();
        TestWorld.Reset();
    }
}
