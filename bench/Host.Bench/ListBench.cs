using Ravo.Testing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Platform;
using Engine.UI;
using RavoUI;

namespace Host.Bench;

/// <summary>
/// A top-to-bottom list view on a 300 x 600 viewport with rows of 30 to 60 units (plus 5 of padding) handed
/// out by a C# item source. Budgets: scrolling, the list's own work per frame under 0.2 ms with no allocation
/// once warm, the same from 1,000 to 1,000,000 rows, and a pool whose size does not grow with the rows; a jump
/// to row 50,000 of 100,000 under 1 ms; setting the count from 100 to 100,000 under 5 ms.
/// </summary>
public abstract class ListBenchBase
{
    protected GameLoop Loop = null!;
    protected ListView List = null!;
    protected UIRect Content = null!;

    protected void Build(int rows)
    {
        TestWorld.Reset();
        Log.ConsoleLevel = LogLevel.Error;
        var backend = new HeadlessBackend(640, 800) { Rasterize = false };
        backend.Open(new WindowOptions("bench", 640, 800));
        Loop = new GameLoop(backend, new GameLoopOptions { FixedFrameTime = 1.0 / 60 });
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var node = new Node("List", canvas.Node);
        var rect = node.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(300, 600);
        var scroll = node.AddComponent<ScrollView>();
        var content = new Node("Content", node).AddComponent<UIRect>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        scroll.Horizontal = false;
        var template = new Node("Row", node);
        var t = template.AddComponent<UIRect>();
        t.AnchorMin = new Vector2(0, 1);
        t.AnchorMax = Vector2.One;
        t.SizeDelta = new Vector2(0, 40);
        template.AddComponent<Image>();
        List = node.AddComponent<ListView>();
        List.mItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = template, mPadding = 5 });
        Content = content;
        List.InitListView(rows, Source, null);
        Loop.Tick();
    }

    static ListViewItem? Source(ListView list, int index)
    {
        var item = list.NewListViewItem("Row");
        item?.CachedRectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, 30 + index * 7 % 4 * 10);
        return item;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int items = 0;
        foreach (var child in Content.Node.Children) if (child.GetComponent<ListViewItem>() != null) items++;
        Console.WriteLine($"// {GetType().Name}: {List.ItemTotalCount} rows, {items} items made, {List.ShownItemCount} shown");
        Loop.Dispose();
        TestWorld.Reset();
    }
}

/// <summary>Continuous scrolling: 9 units a frame, down and back over 40,000 units around the middle of the list.</summary>
[MemoryDiagnoser]
public class ListScrollBench : ListBenchBase
{
    [Params(1_000, 100_000, 1_000_000)]
    public int Rows;

    ScrollSweep _sweep = null!;

    [GlobalSetup]
    public void Setup()
    {
        Build(Rows);
        List.MovePanelToItemIndex(Rows / 2 - 400, 0);
        for (int i = 0; i < 5; i++) List.UpdateFrame();
        _sweep = new ScrollSweep(List, Content);
        _sweep.Warm();
    }

    [Benchmark(Description = "list work of one scrolled frame")]
    public void ScrollFrame() => _sweep.Frame();
}

/// <summary>A jump to row 50,000 of 100,000 on a list whose sizes there are not recorded yet.</summary>
[MemoryDiagnoser]
public class ListJumpBench : ListBenchBase
{
    [GlobalSetup]
    public void Setup() => Build(100_000);

    [IterationSetup]
    public void Fresh()
    {
        List.SetListItemCount(0, true);
        List.SetListItemCount(100_000, true);
    }

    [Benchmark(Description = "MovePanelToItemIndex(50000) of 100,000")]
    [InvocationCount(1)]
    public void Jump() => List.MovePanelToItemIndex(50_000, 0);
}

/// <summary>The count of a shown list going from 100 to 100,000 (the view stays where it is).</summary>
[MemoryDiagnoser]
public class ListCountBench : ListBenchBase
{
    [GlobalSetup]
    public void Setup() => Build(100);

    [IterationSetup]
    public void Back() => List.SetListItemCount(100, false);

    [Benchmark(Description = "SetListItemCount 100 -> 100,000")]
    [InvocationCount(1)]
    public void Grow() => List.SetListItemCount(100_000, false);
}
