using Engine;
using Logger;
using Ravo.Lua.Binding;
using RavoUI;

namespace Ravo.Tests;

/// <summary>
/// The kit's host classes called from Lua in the shapes script authors are given: out parameters come back as
/// results after the return value (only the outs for a void method), helpers that take a missing object give
/// their neutral result, and the binding table's clean-up is reachable.
/// </summary>
public class ScriptShapesTests : ListTest
{
    readonly Ravo.Lua.LuaState _lua = new(new RavoLuaLoader());

    public ScriptShapesTests() => _lua.Expose(ScriptTypes.All);

    public override void Dispose()
    {
        _lua.Dispose();
        LoggerFile.FlushAndCloseLogWriter();
        base.Dispose();
    }

    // Runs the chunk and gives its results joined by spaces (nil as "nil").
    string Run(string chunk) =>
        string.Join(" ", _lua.DoString(chunk).Select(v => v switch { null => "nil", bool b => b ? "true" : "false", _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) }));

    [Theory]
    // The size store: 100 items of 10 with item 5 at 30 (covering [50, 80)), so item 6 starts at 80.
    [InlineData("local m = RavoUI.ItemPosMgr(10); m:SetItemMaxCount(100); m:SetItemSize(5, 30); return m:GetItemIndexAndPosAtGivenPos(85)", "6 80")]
    [InlineData("local m = RavoUI.ItemPosMgr(10); m:SetItemMaxCount(100); return m:GetItemIndexAndPosAtGivenPos(5000)", "0 0")]
    // A list of 20 items of 40 (padding 5 each): item 2 covers [90, 135).
    [InlineData("return list:GetPlusItemIndexAndPosAtGivenPos(100)", "2 90")]
    [InlineData("return select('#', list:GetPlusItemIndexAndPosAtGivenPos(100))", "2")]
    [InlineData("return list:GetPlusItemIndexAndPosAtGivenPos(99999)", "0 0")]
    [InlineData("return RavoUnits.EventExtend.GetClipLength(nil, 'x')", "0")]
    [InlineData("return Tools.TryParseV3('1_2_3')", "true <1, 2, 3>")]
    public void Lua_calls_get_the_documented_results(string chunk, string expected)
    {
        MakeList(ListItemArrangeType.TopToBottom);
        SizeOf = _ => 40;
        Init(20);
        Frames(1);
        _lua.SetGlobal("list", List);
        Assert.Equal(expected, Run(chunk));
    }

    [Fact]
    public void A_scripts_OnDestroy_empties_the_binding_tables_map_and_destroying_it_does_too()
    {
        var table = new Node("Panel").AddComponent<UITable>();
        table.Add("icon", new Node("Icon", table.Node));
        _lua.SetGlobal("ui", table);
        Assert.Equal("1 0", Run("local before = ui.map.Count; ui:OnDestroy(); return before, ui.map.Count"));
        Assert.Same(table.Node.FindChild("Icon"), table.Find("icon")); // the binds stay: the map is rebuilt on the next lookup

        Assert.Single(table.map);
        Node.Destroy(table.Node);
        Frames(1);
        Assert.Empty(table.map);
    }

    [Fact]
    public void DebugLog_puts_one_line_in_the_file_log_while_the_console_is_captured()
    {
        var logger = LoggerManager.Instance;
        logger.Init();
        logger.isWriteLog = true;
        logger.Enabled = false;
        logger.Enabled = true; // capture starts on an enable with the switch on
        Run("Tools.DebugLog('hp', 3, Tools.SplitColor('low', LogColor.Red))");
        LoggerFile.FlushAndCloseLogWriter();
        var lines = File.ReadAllLines(Path.Combine(Writable, "Log", "log_0")).Where(l => l.Contains("hp 3")).ToList();
        Assert.Single(lines);
        Assert.EndsWith("hp 3 low", lines[0]);
        Assert.Contains(("hp 3 <color=red>low</color>", LogLevel.Info), Logged);
    }
}
