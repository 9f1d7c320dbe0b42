/*
 * Checks that the C# classes the scripts use by name can be reached from Lua. The constructor
 * exposes ScriptTypes.All to a fresh Lua state, and xUnit builds and disposes one instance for
 * each test case, so a class bound in one case cannot help another to pass. Two fixed lists hold
 * names the scripts use: those in s_scriptNames must exist in the host assembly, be exposed and
 * resolve, while those in s_toCome must not exist yet. HostType turns a dotted Lua name into a
 * reflection lookup for both lists.
 */
using Ravo.Lua.Binding;

namespace Ravo.Tests;

/// <summary>Every class the host shows the scripts is reachable from Lua under its namespaced name.</summary>
public class ScriptNamesTests : IDisposable
{
    readonly Ravo.Lua.LuaState _lua = new(new RavoLuaLoader());

    // As the host does: each class binds when first reached.
    public ScriptNamesTests() => _lua.Expose(ScriptTypes.All);

    public void Dispose() => _lua.Dispose();

    // The host classes the scripts know by name: each one must exist and be bound.
    static readonly string[] s_scriptNames =
    [
        "BattleCrl", "BattleRole", "Config.ChannelManager", "Config.ConfigManager", "CurveMove", "Down.LoadManager",
        "FightSceneMgr", "Game.FileUtils", "General", "GeneralHit", "Logger.LoggerManager", "RegisterLoad", "ResConfig",
        "SDKManager", "StartProgress", "Tools", "RavoGame.EventManager", "RavoUI.Callback", "RavoUI.ClickUpCallback",
        "RavoUI.RepeatCallback", "RavoUI.ListView", "RavoUI.ListViewItem", "RavoUI.ListViewBaseImp",
        "RavoUI.RepeatClick", "RavoUI.RepeatClick.ClickType", "RavoUnits.EventMaskTag", "Ravo.SocketManager",
        "Ravo.UITable", "RavoUI.ClickDownCallback", "RavoUI.RepeatClick.EventStatus", "RavoUnits.EventExtend",
        "RavoUnits.EventUnits", "Ravo.BindPair", "RavoGame.FileCoypType", "Ravo.MessageInfo", "RavoUI.TopToBottomImp",
        "RavoUI.BottomToTopImp", "RavoUI.LeftToRightImp", "RavoUI.RightToLeftImp", "RavoUI.ItemDataMgr",
        "RavoUI.ItemPrefabConfData", "RavoUI.ListViewInitParam", "RavoUI.ClickEventListener",
        "RavoUI.ListItemArrangeType", "RavoUI.ItemCornerEnum", "RavoUI.SnapStatus", "RavoUI.ListViewImpEnum",
        "RavoUI.SelectEnum", "RavoUI.PageImp", "RavoUI.PullToLoadMoreImp", "RavoUI.ClickAndLoadMoreImp",
        "RavoUI.LoadingTipStatus", "RavoUI.GridImp", "RavoUI.ChatMsgImp", "RavoUI.ChangeItemHeightImp",
        "RavoUI.HorizontalGalleryImp", "RavoUI.VerticalGalleryImp", "RavoUI.CenterImp", "RavoUI.RowItems",
        "RavoUI.PageItems",
        "RavoUI.TreeImp", "RavoUI.TreeItemData", "RavoUI.TreeItemCountData", "RavoUI.TreeItemCountMgr",
        "RavoUI.TreeItemDataMgr", "RavoUI.EventMask", "RavoUI.RotateScript",
        "DragController", "DragHandler", "UIArrayDrag", "EventWithPointerEventData", "RavoDrag.DragComponent",
        "RavoDrag.DragTargetBase", "RavoDrag.DragTarget", "RavoDrag.DragCloneType", "RavoDrag.EndDragType",
        "RavoDrag.DragFlag", "RavoDrag.ComponentType", "RavoDrag.DragTweenStatus", "RavoDrag.DragTweenData",
    ];

    // Named by the scripts but not built yet. Each must not exist: once its type lands, it moves to the list above.
    static readonly string[] s_toCome =
    [
        "AnimEventTool", "FlipClock", "GetBtnPath", "Gradient", "GraphicColor", "Grey",
        "IconTips", "IconTips.TipsType", "MyInputField", "ParticleCollect", "QuickMapGrid", "QuickMapGridItemBase",
        "RotationControl", "UIAnimControl", "UIComponent", "UIPrefabLoader", "UITextExpand",
        "VirticalText", "RavoUI.MyToggle", "RavoUI.MyToggleGroup", "RavoUI.QuickGrid",
        "RavoUI.QuickGrid.GridTweenType", "RavoUI.QuickGrid.SelectType", "RavoUI.QuickGridContent",
        "RavoUI.QuickGridItemBase", "Ravo.EffectMove", "Ravo.EmojiTxt", "Ravo.UIChangeColor", "Ravo.UITextItalic",
        "Ravo.UITextPro", "FingerTapEffect",
    ];

    /// <summary>
    /// Returns null only after each dot has been tried as a nesting mark.
    /// RavoUI.RepeatClick.ClickType misses as written, then matches as
    /// RavoUI.RepeatClick+ClickType; an absent A.B.C is tried as A.B.C, A.B+C and A+B+C.
    /// </summary>
    static Type? HostType(string name)
    {
        var asm = typeof(RavoLuaManager).Assembly;
        // A nested type is Outer+Inner in C#; try each dot from the right as the nesting boundary.
        for (string n = name; ; )
        {
            if (asm.GetType(n) is Type t) return t;
            int dot = n.LastIndexOf('.');
            if (dot < 0) return null;
            // Each pass turns the last remaining dot into a plus, so the next search finds the dot
            // before it and the loop must end.
            n = n[..dot] + "+" + n[(dot + 1)..];
        }
    }

    /// <summary>
    /// MemberData finds this by name and needs it public and static; it gives one test case per
    /// exposed type.
    /// </summary>
    public static TheoryData<string> ExposedNames()
    {
        var data = new TheoryData<string>();
        // Reflection writes a nested type with a plus, which Lua would read as an addition, so the
        // plus becomes a dot.
        foreach (var t in ScriptTypes.All) data.Add(t.FullName!.Replace('+', '.'));
        return data;
    }

    [Theory]
    [MemberData(nameof(ExposedNames))]
    public void Every_bound_class_resolves_from_lua(string name)
    {
        Assert.Equal(true, _lua.DoString($"return {name} ~= nil")[0]);
    }

    [Fact]
    public void Every_script_visible_class_exists_and_is_bound()
    {
        // Joining the offenders and comparing with an empty string makes a failure print all
        // missing names at once.
        Assert.Equal("", string.Join(", ", s_scriptNames.Where(n => HostType(n) == null)));
        // Runs after the existence check, so a name reported here is a real type that
        // ScriptTypes.All lacks.
        Assert.Equal("", string.Join(", ", s_scriptNames.Where(n => !ScriptTypes.All.Contains(HostType(n)))));
        // Asks Lua itself, since being in ScriptTypes.All does not prove that the namespaced name
        // resolves.
        foreach (var name in s_scriptNames) Assert.True(_lua.DoString($"return {name} ~= nil")[0] is true, name);
        Assert.Equal("", string.Join(", ", s_toCome.Where(n => HostType(n) != null)));
    }

    [Fact]
    public void A_misspelt_class_is_a_lua_error_naming_the_nearest_classes()
    {
        var e = Assert.Throws<Ravo.Lua.LuaException>(() => _lua.DoString("local b = Engine.UI.Buton\nreturn b.New()", "@typo.lua"));
        Assert.Equal("typo.lua:1: Engine.UI.Buton is not a class or namespace; nearest: Engine.UI.Button", e.Message);
        e = Assert.Throws<Ravo.Lua.LuaException>(() => _lua.DoString("return RavoUI.ListVeiw", "@typo.lua"));
        // Only the start is compared, because other class names close to ListView may follow it in
        // the suggestions.
        Assert.StartsWith("typo.lua:1: RavoUI.ListVeiw is not a class or namespace; nearest: RavoUI.ListView", e.Message);
    }
}
