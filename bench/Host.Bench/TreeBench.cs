using BenchmarkDotNet.Attributes;
using Engine;
using RavoUI;

namespace Host.Bench;

/// <summary>
/// The tree view on the list bench's viewport (rows of 40 plus 5), with nodes made in Lua: tables whose array
/// part holds the children. Budgets: scrolling 1,000 nodes x 100 children (all expanded), the list's own work
/// per frame under 0.3 ms with no allocation once warm; expanding a node of 10,000 children under 2 ms.
/// </summary>
public abstract class TreeBenchBase : ListBenchBase
{
    protected Ravo.Lua.LuaState Lua = null!;
    protected TreeImp Tree = null!;

    protected void BuildTree(string makeNodes)
    {
        Build(0);
        Lua = new Ravo.Lua.LuaState(new Ravo.RavoLuaLoader());
        Node.DestroyImmediate(List.BaseImp!);
        Tree = List.Node.AddComponent<TreeImp>();
        List.baseImp = Tree;
        // A C# fill: the measurement is the list's work, not the script's.
        Tree.OnItemDataChange = static (_, _) => { };
        var nodes = ((Ravo.Lua.LuaTable)Lua.DoString(makeNodes)[0]!).ToArray();
        Tree.SetData(nodes);
        List.UpdateFrame();
    }
}

/// <summary>Continuous scrolling, 9 units a frame, down and back over 40,000 units of 101,000 rows.</summary>
[MemoryDiagnoser]
public class TreeScrollBench : TreeBenchBase
{
    ScrollSweep _sweep = null!;

    [GlobalSetup]
    public void Setup()
    {
        BuildTree("local t = {} for i = 1, 1000 do local n = {} for c = 1, 100 do n[c] = i * 1000 + c end t[i] = n end return t");
        List.MovePanelToItemIndex(40_000, 0);
        for (int i = 0; i < 5; i++) List.UpdateFrame();
        _sweep = new ScrollSweep(List, Content);
        _sweep.Warm();
    }

    [Benchmark(Description = "tree list work of one scrolled frame")]
    public void ScrollFrame() => _sweep.Frame();
}

/// <summary>Expanding a collapsed node of 10,000 children among 1,000 nodes, shown at the top of the view.</summary>
[MemoryDiagnoser]
public class TreeExpandBench : TreeBenchBase
{
    [GlobalSetup]
    public void Setup()
    {
        BuildTree("local t = {} for i = 1, 1000 do t[i] = { i } end local big = {} for c = 1, 10000 do big[c] = c end t[2] = big return t");
        for (int i = 0; i < 1000; i++) Tree.ToggleItemExpand(i); // all collapsed
        List.UpdateFrame();
    }

    [IterationSetup]
    public void Collapse()
    {
        if (Tree.IsTreeItemExpand(1)) Tree.ToggleItemExpand(1);
        List.UpdateFrame();
    }

    [Benchmark(Description = "ToggleItemExpand of a node with 10,000 children")]
    [InvocationCount(1)]
    public void Expand() => Tree.ToggleItemExpand(1);
}
