/*
 * Checks from inside a Lua state that the C# types bound by the host can be named by scripts. The
 * constructor binds HostBindings.ExposedTypes into a fresh state and Dispose frees it. One test
 * runs once per bound type, with names built by ExposedNames. The other starts from the hand-kept
 * name list, turns the names into C# types through HostType, and requires those found to be bound
 * and to resolve in Lua. The first catches a binding Lua cannot reach, the second a type that
 * exists but was left out of the bindings.
 */
namespace Ravo.Tests;

/// <summary>Every class the host shows the scripts is reachable from Lua under its namespaced name.</summary>
public class ScriptNamesTests : IDisposable
{
    readonly Ravo.Lua.LuaState _lua = new(new RavoLuaLoader());

    public ScriptNamesTests() => _lua.Bind(HostBindings.ExposedTypes);

    public void Dispose() => _lua.Dispose();

    // The host classes the scripts know by name. Those not built yet are skipped until their type exists; from
    // then on they must be bound.
    static readonly string[] s_scriptNames =
    [
        "AnimEventTool", "BattleCrl", "BattleRole", "Config.ChannelManager", "Config.ConfigManager", "CurveMove", "Down.LoadManager",
        "DragController", "DragHandler", "FightSceneMgr", "FlipClock", "Game.FileUtils", "General", "GeneralHit", "GetBtnPath",
        "Gradient", "GraphicColor", "Grey", "IconTips", "IconTips.TipsType", "Logger.LoggerManager", "MyInputField", "ParticleCollect",
        "QuickMapGrid", "QuickMapGridItemBase", "RegisterLoad", "ResConfig", "RotationControl", "SDKManager", "StartProgress", "Tools",
        "UIAnimControl", "UIArrayDrag", "UIComponent", "UIPrefabLoader", "UITextExpand", "EventWithPointerEventData", "VirticalText",
        "RavoDrag.DragComponent", "RavoDrag.DragTargetBase", "RavoDrag.DragTarget", "RavoGame.EventManager", "RavoUI.Callback",
        "RavoUI.ClickUpCallback", "RavoUI.RepeatCallback", "RavoUI.ListView", "RavoUI.ListViewItem", "RavoUI.ListViewBaseImp",
        "RavoUI.PageImp", "RavoUI.PullToLoadMoreImp", "RavoUI.ClickAndLoadMoreImp", "RavoUI.TreeImp", "RavoUI.LoadingTipStatus",
        "RavoUI.MyToggle", "RavoUI.MyToggleGroup", "RavoUI.QuickGrid", "RavoUI.QuickGrid.GridTweenType", "RavoUI.QuickGrid.SelectType",
        "RavoUI.QuickGridContent", "RavoUI.QuickGridItemBase", "RavoUI.RepeatClick", "RavoUI.RepeatClick.ClickType",
        "RavoUnits.EventMaskTag", "Ravo.EffectMove", "Ravo.EmojiTxt", "Ravo.SocketManager", "Ravo.UIChangeColor", "Ravo.UITable",
        "Ravo.UITextItalic", "Ravo.UITextPro", "FingerTapEffect",
        // named by the widget kit and the game's helpers
        "RavoUI.ClickDownCallback", "RavoUI.RepeatClick.EventStatus", "RavoUnits.EventExtend", "RavoUnits.EventUnits", "Ravo.BindPair",
        "RavoGame.FileCoypType", "Ravo.MessageInfo",
        // named by the list view
        "RavoUI.TopToBottomImp", "RavoUI.BottomToTopImp", "RavoUI.LeftToRightImp", "RavoUI.RightToLeftImp", "RavoUI.ItemDataMgr",
        "RavoUI.ItemPrefabConfData", "RavoUI.ListViewInitParam", "RavoUI.ClickEventListener", "RavoUI.ListItemArrangeType",
        "RavoUI.ItemCornerEnum", "RavoUI.SnapStatus", "RavoUI.ListViewImpEnum", "RavoUI.SelectEnum",
    ];

    /// <summary>
    /// Gives null when no spelling of the name is a type in the host assembly. "IconTips.TipsType"
    /// is first looked up as it stands, then as "IconTips+TipsType". Each round turns the rightmost
    /// remaining dot into a plus, so the loop ends once no dot is left.
    /// </summary>
    static Type? HostType(string name)
    {
        var asm = typeof(HostBindings).Assembly;
        // A nested type is Outer+Inner in C#; try each dot from the right as the nesting boundary.
        for (string n = name; ; )
        {
            if (asm.GetType(n) is Type t) return t;
            int dot = n.LastIndexOf('.');
            if (dot < 0) return null;
            n = n[..dot] + "+" + n[(dot + 1)..];
        }
    }

    public static TheoryData<string> ExposedNames()
    {
        var data = new TheoryData<string>();
        // FullName joins a nested type to its outer type with '+', which Lua would read as an
        // addition; the scripts' path uses a dot there.
        foreach (var t in HostBindings.ExposedTypes) data.Add(t.FullName!.Replace('+', '.'));
        return data;
    }

    [Theory]
    [MemberData(nameof(ExposedNames))]
    public void Every_bound_class_resolves_from_lua(string name)
    {
        Assert.Equal(true, _lua.DoString($"return {name} ~= nil")[0]);
    }

    [Fact]
    public void Every_script_visible_class_that_exists_is_bound()
    {
        var existing = s_scriptNames.Where(n => HostType(n) != null).ToList();
        // Guards against an empty pass: if HostType stopped finding types, the list would be empty
        // and the checks below would succeed without testing anything.
        Assert.Contains("Ravo.UITable", existing);
        var unbound = existing.Where(n => !HostBindings.ExposedTypes.Contains(HostType(n))).ToList();
        Assert.Empty(unbound);
        // The name is passed as the assertion message, since a bare failure in this loop would not
        // tell which class is missing.
        foreach (var name in existing) Assert.True(_lua.DoString($"return {name} ~= nil")[0] is true, name);
    }
}
