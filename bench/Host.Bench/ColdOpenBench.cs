using Ravo.Testing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;
using Engine.Platform;
using Engine.UI;
using Ravo;
using Ravo.Lua;
using Ravo.Lua.Binding;
using RavoUI;

namespace Host.Bench;

/// <summary>
/// A screen opened from a cold Lua state, as the kit's chat demo opens: every member it calls is called for the
/// first time in that state. Each invocation gets a new state (every script type exposed, as the host does) and a
/// new list view of row templates with a binding table; the setup is not measured. <c>Open</c> is the whole
/// screen: a row callback that reads and writes properties of its row, <c>SetData</c> of 10,000 rows, a jump
/// with <c>MovePanelToItemIndex</c>, a few more reads and writes. <c>FirstSetData100k</c> is only the first
/// <c>SetData</c> of 100,000 rows (the table built before the clock starts). Warm twins call the same on a state
/// that has done it once, which is the floor a cold call can approach.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class ColdOpenBench
{
    const string Screen = """
        local list, rows = ...
        local UIRect, Text, Vector2 = Engine.UI.UIRect, Engine.UI.Text, System.Numerics.Vector2
        list:OnItemDataChange(function(ui, data)
          local label = ui:Find("label"):GetComponent(Text)
          label.text = data.name
          label.FontSize = 18
          local rect = ui.Node:GetComponent(UIRect)
          rect.SizeDelta = Vector2(rect.SizeDelta.X, 30 + data.i % 4 * 10)
        end)
        list:SetData(rows)
        list:MovePanelToItemIndex(rows.jump, 0)
        local shown = list.ShownItemCount .. " of " .. list.ItemTotalCount
        list.ItemSnapEnable = false
        list.SupportScrollBar = true
        local y = list.ContainerTrans.AnchoredPosition.Y
        local item = list:FindShownItemByItemIndex(rows.jump)
        return item ~= nil and y > 0 and shown ~= ""
        """;

    const string MakeRows = """
        local n = ...
        local rows = { jump = math.floor(n / 2) }
        for i = 1, n do rows[i] = { i = i, name = "row " .. i } end
        return rows
        """;

    IReadOnlyList<Type> _types = null!;
    GameLoop _loop = null!;
    LuaState _lua = null!;
    ListView _list = null!;
    LuaFunction _screen = null!, _setData = null!;
    object? _rows;

    [GlobalSetup]
    public void Setup()
    {
        Engine.MainThread.Claim();
        _types = ScriptTypes.All;
    }

    // A fresh world, a list view of 300 x 600 with one row template, and a fresh state holding the chunks.
    void Fresh(int rows)
    {
        _loop?.Dispose();
        _lua?.Dispose();
        TestWorld.Reset();
        Log.ConsoleLevel = LogLevel.Error;
        var backend = new HeadlessBackend(640, 800) { Rasterize = false };
        backend.Open(new WindowOptions("bench", 640, 800));
        _loop = new GameLoop(backend, new GameLoopOptions { FixedFrameTime = 1.0 / 60 });
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var node = new Node("List", canvas.Node);
        node.AddComponent<UIRect>().SizeDelta = new Vector2(300, 600);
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
        var label = new Node("label", template);
        label.AddComponent<UIRect>();
        label.AddComponent<Text>();
        template.AddComponent<UITable>().binds.Add(new BindPair("label", label));
        _list = node.AddComponent<ListView>();
        _list.mItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = template, mPadding = 5 });
        _loop.Tick();

        _lua = new LuaState(new RavoLuaLoader());
        _lua.Expose(_types);
        _screen = (LuaFunction)_lua.DoString("return function(...) " + Screen + " end")[0]!;
        _setData = (LuaFunction)_lua.DoString("return function(list, rows) list:SetData(rows) end")[0]!;
        _rows = _lua.DoString(MakeRows.Replace("...", rows.ToString()))[0];
    }

    [IterationSetup(Targets = [nameof(Open)])]
    public void ColdScreen() => Fresh(10_000);

    [IterationSetup(Targets = [nameof(FirstSetData100k)])]
    public void ColdRows() => Fresh(100_000);

    [IterationSetup(Targets = [nameof(OpenWarm)])]
    public void WarmScreen()
    {
        Fresh(10_000);
        Check(_screen.Invoke<ListView, object?, bool>(_list, _rows));
        _list.SetData(Array.Empty<object>());
    }

    [IterationSetup(Targets = [nameof(SetData100kWarm)])]
    public void WarmRows()
    {
        Fresh(100_000);
        _setData.Run(_list, _rows);
        _list.SetData(Array.Empty<object>());
    }

    [Benchmark(Baseline = true)]
    public bool Open() => Check(_screen.Invoke<ListView, object?, bool>(_list, _rows));

    [IterationSetup(Targets = [nameof(OpenBound)])]
    public void BoundScreen()
    {
        Fresh(10_000);
        foreach (var t in new[] { typeof(ListView), typeof(UITable), typeof(Node), typeof(UIRect), typeof(Text), typeof(Vector2), typeof(ListViewItem), typeof(TopToBottomImp), typeof(Component), typeof(Behaviour) }) _lua.Bind(t);
        _lua.DoString("local f = function(a, b) end; local x = Engine.UI.UIRect, Engine.UI.Text, System.Numerics.Vector2");
    }

    [Benchmark]
    public bool OpenBound() => Check(_screen.Invoke<ListView, object?, bool>(_list, _rows));

    [Benchmark]
    public bool OpenWarm() => Check(_screen.Invoke<ListView, object?, bool>(_list, _rows));

    [Benchmark]
    public int FirstSetData100k()
    {
        _setData.Run(_list, _rows);
        return _list.ItemTotalCount;
    }

    [Benchmark]
    public int SetData100kWarm()
    {
        _setData.Run(_list, _rows);
        return _list.ItemTotalCount;
    }

    static bool Check(bool ok) => ok ? ok : throw new InvalidOperationException("the screen did not open");

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        _lua?.Dispose();
        TestWorld.Reset();
    }
}
