/*
 * Guards the set of C# types that Lua scripts may use. One test compares the Lua names of
 * ScriptTypes.All with the list kept here, and another walks the host assembly to see that each
 * public type carries exactly one of the ScriptVisible and ScriptHidden marks. The last checks
 * ScriptTypes.Find, which turns a Lua name back into a type. Exposing or withdrawing a host type
 * therefore takes two edits, the mark on the type and its name in s_exposed. The list also holds
 * types from outside the host assembly, such as System.DateTime, which the mark check does not
 * reach.
 */
using System.Reflection;
using Engine;
using Ravo.Lua.Binding;

namespace Ravo.Tests;

/// <summary>What the scripts may reach by name: exactly the marked types, and every public host type decided one way or the other.</summary>
public class ScriptTypesTests
{
    // The types scripts could reach when the hand-kept list was replaced by the marks. A type joins or leaves
    // the scripts' world only on purpose: change this list with it.
    static readonly string[] s_exposed =
    [
        "ActSpeed", "BattleCrl", "DragController", "DragHandler", "EventWithPointerEventData",
        "RavoDrag.ComponentType", "RavoDrag.DragCloneType", "RavoDrag.DragComponent", "RavoDrag.DragFlag",
        "RavoDrag.DragTarget", "RavoDrag.DragTargetBase", "RavoDrag.DragTweenData", "RavoDrag.DragTweenStatus", "RavoDrag.EndDragType",
        "UIArrayDrag", "BattleRole", "Config.ChannelManager", "Config.ConfigManager", "CurveMove",
        "Down.LoadManager", "Engine.Animation.AnimationClip", "Engine.Animation.AnimationCurve",
        "Engine.Animation.Animator", "Engine.Animation.LegacyAnimation", "Engine.Animation.RuntimeAnimatorController",
        "Engine.App", "Engine.Assets.AssetBundle", "Engine.Assets.AudioClip", "Engine.Assets.Material",
        "Engine.Assets.Resources", "Engine.Assets.Sprite", "Engine.Assets.TextAsset", "Engine.Assets.Texture",
        "Engine.Behaviour", "Engine.Color", "Engine.Color32", "Engine.Component", "Engine.DeviceInfo",
        "Engine.Events.AxisEventData", "Engine.Events.BaseEventData", "Engine.Events.EventSystem",
        "Engine.Events.EventTrigger", "Engine.Events.EventTriggerEntry", "Engine.Events.EventTriggerType",
        "Engine.Events.ExecuteEvents", "Engine.Events.IBeginDragHandler", "Engine.Events.ICancelHandler",
        "Engine.Events.IDeselectHandler", "Engine.Events.IDragHandler", "Engine.Events.IDropHandler",
        "Engine.Events.IEndDragHandler", "Engine.Events.IEventSystemHandler",
        "Engine.Events.IInitializePotentialDragHandler", "Engine.Events.IMoveHandler",
        "Engine.Events.IPointerClickHandler", "Engine.Events.IPointerDownHandler",
        "Engine.Events.IPointerEnterHandler", "Engine.Events.IPointerExitHandler", "Engine.Events.IPointerUpHandler",
        "Engine.Events.IScrollHandler", "Engine.Events.ISelectHandler", "Engine.Events.ISubmitHandler",
        "Engine.Events.IUpdateSelectedHandler", "Engine.Events.PointerButton", "Engine.Events.PointerEventData",
        "Engine.Events.RaycastResult", "Engine.Events.UIEvent", "Engine.Input", "Engine.LayerMask", "Engine.Log",
        "Engine.MainThread", "Engine.Mathf", "Engine.Net.WebRequest", "Engine.Node", "Engine.Paths", "Engine.Rect",
        "Engine.Rendering.DebugLines", "Engine.Rendering.LineRenderer", "Engine.Rendering.Renderer", "Engine.Scene",
        "Engine.Scenes", "Engine.Screen", "Engine.Settings", "Engine.Time", "Engine.Tweening.Ease",
        "Engine.Tweening.LoopType", "Engine.Tweening.PathTween", "Engine.Tweening.PathType",
        "Engine.Tweening.RotateMode", "Engine.Tweening.Sequence", "Engine.Tweening.Tween", "Engine.Tweening.Tweens",
        "Engine.UI.Button", "Engine.UI.Canvas", "Engine.UI.CanvasGroup", "Engine.UI.ContentSizeFitter",
        "Engine.UI.FitMode", "Engine.UI.FontStyle", "Engine.UI.Image", "Engine.UI.ImageType", "Engine.UI.InputField",
        "Engine.UI.LayoutRebuilder", "Engine.UI.RawImage", "Engine.UI.ScrollView", "Engine.UI.Scrollbar",
        "Engine.UI.Selectable", "Engine.UI.Slider", "Engine.UI.Text", "Engine.UI.TextAnchor", "Engine.UI.UIRect",
        "FightSceneMgr", "Game.FileUtils", "General", "GeneralHit", "HotFix.RavoTool", "LogColor", "Logger.LOG_TYPE",
        "Logger.LoggerManager", "LuaConst", "Main", "PlayerManager", "Ravo.BindPair", "Ravo.MSG_TYPE",
        "Ravo.MessageInfo", "Ravo.SOCKET_STATE", "Ravo.SocketManager", "Ravo.UITable", "RavoGame.EventManager",
        "RavoGame.FileCoypType", "RavoLuaManager", "RavoUI.BottomToTopImp", "RavoUI.Callback",
        "RavoUI.ClickDownCallback", "RavoUI.ClickEventListener", "RavoUI.ClickUpCallback", "RavoUI.EventMask", "RavoUI.ItemCornerEnum",
        "RavoUI.ItemDataMgr", "RavoUI.ItemPool", "RavoUI.ItemPosMgr", "RavoUI.ItemPrefabConfData",
        "RavoUI.ItemSizeGroup", "RavoUI.LeftToRightImp", "RavoUI.ListItemArrangeType", "RavoUI.ListView",
        "RavoUI.ListViewBaseImp", "RavoUI.ListViewImpEnum", "RavoUI.ListViewInitParam", "RavoUI.ListViewItem",
        "RavoUI.RepeatCallback", "RavoUI.RepeatClick", "RavoUI.RepeatClick.ClickType",
        "RavoUI.RepeatClick.EventStatus", "RavoUI.RightToLeftImp", "RavoUI.SelectEnum", "RavoUI.SnapData",
        "RavoUI.SnapStatus", "RavoUI.TopToBottomImp",
        "RavoUI.CenterImp", "RavoUI.ChangeItemHeightImp", "RavoUI.ChatMsgImp", "RavoUI.ClickAndLoadMoreImp", "RavoUI.GridImp", "RavoUI.HorizontalGalleryImp", "RavoUI.LoadingTipStatus", "RavoUI.PageImp", "RavoUI.PageItems", "RavoUI.PullToLoadMoreImp", "RavoUI.RowItems", "RavoUI.VerticalGalleryImp", "RavoUnits.EventExtend", "RavoUnits.EventMaskTag",
        "RavoUI.RotateScript", "RavoUI.TreeImp", "RavoUI.TreeItemCountData", "RavoUI.TreeItemCountMgr",
        "RavoUI.TreeItemData", "RavoUI.TreeItemDataMgr",
        "RavoUnits.EventUnits", "RavoUnits.NodeUnits", "RegisterCrl", "RegisterLoad", "ResConfig", "SDKManager",
        "SDK_CMD", "StartProgress", "System.DateTime", "System.Numerics.Quaternion", "System.Numerics.Vector2",
        "System.Numerics.Vector3", "System.Numerics.Vector4", "TimeManager", "Tool.RavoFile", "Tools",
    ];

    /// <summary>
    /// RavoLuaManager serves only as a handle on its assembly; another type defined there would do
    /// as well.
    /// </summary>
    static readonly Assembly s_host = typeof(RavoLuaManager).Assembly;

    [Fact]
    public void The_exposed_set_is_exactly_the_agreed_one()
    {
        // Names are compared in the form Lua uses, so a nested type appears with dots, as in
        // RavoUI.RepeatClick.ClickType.
        var names = ScriptTypes.All.Select(ScriptTypes.LuaNameOf).ToList();
        // Except works on sets, so the order of the list does not matter. A failure prints the
        // names that are exposed but not listed here; a renamed type shows up at this point under
        // its new name.
        Assert.Equal("", string.Join(", ", names.Except(s_exposed)));   // gained
        // The reverse difference catches a listed type that was removed or lost its mark, which
        // the line above cannot see.
        Assert.Equal("", string.Join(", ", s_exposed.Except(names)));   // lost
        // With both differences empty the two sets are equal, so a differing count can only come
        // from a repeated name: two types that share one Lua name, or an entry listed twice.
        // Except drops duplicates and would miss both.
        Assert.Equal(s_exposed.Length, names.Count);                    // no name twice
    }

    [Fact]
    public void Every_public_host_type_is_exposed_or_hidden_on_purpose()
    {
        // Offenders are collected first and asserted after the loop, so one run names all the
        // types that lack a decision instead of stopping at the first.
        var undecided = new List<string>();
        var both = new List<string>();
        // GetExportedTypes returns public types, nested public ones included. A type such as
        // RepeatClick.ClickType therefore needs a mark of its own, and an internal type needs
        // none.
        foreach (var t in s_host.GetExportedTypes())
        {
            // The false argument leaves inherited marks out, so a class derived from a marked one
            // must still state its own choice.
            bool visible = t.IsDefined(typeof(ScriptVisibleAttribute), false), hidden = t.IsDefined(typeof(ScriptHiddenAttribute), false);
            if (visible && hidden) both.Add(t.FullName!);
            else if (!visible && !hidden) undecided.Add(t.FullName!);
        }
        // A new kit class must say whether scripts see it: [ScriptVisible] or [ScriptHidden].
        Assert.Equal("", string.Join(", ", undecided));
        // Checked apart from the undecided types, because a type with both marks has been decided
        // twice and the fix is to remove one mark, not to add one.
        Assert.Equal("", string.Join(", ", both));
    }

    /// <summary>
    /// A null expectation means that Find must answer null and not throw. The rows with a plus sign
    /// and with lower-case letters show that the match is exact in form and case: the reflection
    /// name of a nested type is refused while its dotted name works. The other null rows name types
    /// that scripts must not reach.
    /// </summary>
    [Theory]
    [InlineData("RavoUI.ListView", typeof(RavoUI.ListView))]
    [InlineData("RavoUI.RepeatClick.ClickType", typeof(RavoUI.RepeatClick.ClickType))]   // nested: dots, not '+'
    [InlineData("Tools", typeof(Tools))]                                                   // the global namespace
    [InlineData("System.Numerics.Vector3", typeof(System.Numerics.Vector3))]              // named by the engine's assembly
    [InlineData("Engine.UI.Button", typeof(Engine.UI.Button))]
    [InlineData("RavoUI.RepeatClick+ClickType", null)]
    [InlineData("ravoui.listview", null)]
    [InlineData("HotFix.DownResManager", null)]                                            // public, hidden on purpose
    [InlineData("ScriptSafety", null)]
    [InlineData("Engine.GameLoop", null)]
    [InlineData("Engine.Platform.HeadlessBackend", null)]
    public void Types_are_found_by_their_lua_name(string name, Type? expected)
    {
        // The Type objects themselves are compared, so finding a different type under the right
        // name would fail too.
        Assert.Equal(expected, ScriptTypes.Find(name));
    }
}
