/*
 * Holds one static table of type objects and no logic: it picks which classes, enums, delegates
 * and interfaces are offered to scripts, and binds nothing itself. The entries mix engine types,
 * host types, a few System.Numerics structs and the types that listed operations take or return,
 * such as event data and handler interfaces. The array is built once, when the class is
 * initialized, and is read from there as plain data. Because each entry is a typeof expression,
 * renaming or removing a listed type stops the build here, while a new type left out of the table
 * gives no compile error.
 */
using Engine;

namespace Ravo;

/// <summary>The host and engine classes bound into the Lua state at boot, under their namespaces.</summary>
public static class HostBindings
{
    /// <summary>
    /// Naming a type here only obtains its Type object: typeof neither creates an instance nor runs
    /// the type's static constructor, so reading the table does not start up the classes in it. An
    /// entry stands for that exact type and does not bring in its nested types, which is why
    /// RepeatClick is followed by its own ClickType and EventStatus. When a listed class gains a
    /// public method with a new enum or delegate in its signature, consider that type as a separate
    /// entry. The readonly keyword fixes the array reference but not its elements, so callers
    /// should treat the shared array as read-only. Short names resolve through the Ravo namespace
    /// and the Engine import; types in deeper engine namespaces are written with their path, as in
    /// Engine.UI.Text.
    /// </summary>
    public static readonly Type[] ExposedTypes =
    [
        // engine
        typeof(Node), typeof(Component), typeof(Behaviour), typeof(Scene), typeof(Scenes), typeof(Time), typeof(Log),
        typeof(Settings), typeof(App), typeof(Screen), typeof(Input), typeof(Paths), typeof(DeviceInfo), typeof(LayerMask),
        typeof(Color), typeof(Color32), typeof(Rect), typeof(Mathf), typeof(MainThread),
        typeof(Engine.Net.WebRequest), typeof(Engine.Assets.TextAsset), typeof(Engine.Assets.Resources),
        typeof(Engine.Assets.AssetBundle), typeof(Engine.Assets.Texture), typeof(Engine.Assets.Sprite), typeof(Engine.Assets.Material),
        typeof(Engine.Assets.AudioClip),
        typeof(Engine.Tweening.Tweens), typeof(Engine.Tweening.Tween), typeof(Engine.Tweening.Sequence), typeof(Engine.Tweening.Ease),
        typeof(Engine.Tweening.LoopType), typeof(Engine.Tweening.RotateMode), typeof(Engine.Tweening.PathType),
        typeof(Engine.Animation.Animator), typeof(Engine.Animation.LegacyAnimation), typeof(Engine.Animation.AnimationCurve),
        typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4), typeof(System.Numerics.Quaternion),
        // host
        typeof(RavoLuaManager), typeof(RegisterCrl), typeof(RegisterLoad), typeof(ResConfig), typeof(LuaConst),
        typeof(Config.ChannelManager), typeof(Config.ConfigManager), typeof(Game.FileUtils), typeof(Tool.RavoFile),
        typeof(Logger.LoggerManager), typeof(Logger.LOG_TYPE), typeof(RavoGame.EventManager),
        typeof(RavoUnits.EventMaskTag), typeof(RavoUnits.NodeUnits), typeof(HotFix.RavoTool),
        typeof(PlayerManager), typeof(ActSpeed), typeof(Ravo.SocketManager), typeof(Ravo.MSG_TYPE), typeof(Ravo.SOCKET_STATE), typeof(StartProgress), typeof(Main),
        typeof(SDKManager), typeof(SDK_CMD),
        typeof(Engine.UI.UIRect), typeof(Engine.UI.Slider), typeof(Engine.UI.Canvas), typeof(Engine.UI.Image), typeof(Engine.UI.Text),
        typeof(Engine.UI.TextAnchor), typeof(Engine.UI.ImageType), typeof(Engine.UI.Button), typeof(Engine.Events.UIEvent), typeof(Engine.UI.FontStyle), typeof(Engine.UI.RawImage), typeof(Engine.UI.CanvasGroup),
        // what the widget kit's operations take and return
        typeof(Engine.UI.ScrollView), typeof(Engine.UI.Selectable), typeof(Engine.UI.ContentSizeFitter), typeof(Engine.UI.FitMode),
        typeof(Engine.UI.LayoutRebuilder), typeof(Engine.Rendering.LineRenderer), typeof(Engine.Rendering.Renderer), typeof(Engine.Rendering.DebugLines),
        typeof(Engine.Animation.RuntimeAnimatorController), typeof(Engine.Animation.AnimationClip), typeof(Engine.Tweening.PathTween),
        typeof(Engine.Events.EventSystem), typeof(Engine.Events.EventTrigger), typeof(Engine.Events.EventTriggerEntry), typeof(Engine.Events.EventTriggerType),
        typeof(Engine.Events.BaseEventData), typeof(Engine.Events.PointerEventData), typeof(Engine.Events.AxisEventData), typeof(Engine.Events.RaycastResult),
        typeof(Engine.Events.PointerButton), typeof(Engine.Events.ExecuteEvents),
        typeof(Engine.Events.IEventSystemHandler), typeof(Engine.Events.IPointerClickHandler), typeof(Engine.Events.IPointerEnterHandler),
        typeof(Engine.Events.IPointerExitHandler), typeof(Engine.Events.IPointerDownHandler), typeof(Engine.Events.IPointerUpHandler),
        typeof(Engine.Events.IInitializePotentialDragHandler), typeof(Engine.Events.IBeginDragHandler), typeof(Engine.Events.IDragHandler),
        typeof(Engine.Events.IEndDragHandler), typeof(Engine.Events.IDropHandler), typeof(Engine.Events.IScrollHandler),
        typeof(Engine.Events.IUpdateSelectedHandler), typeof(Engine.Events.ISelectHandler), typeof(Engine.Events.IDeselectHandler),
        typeof(Engine.Events.IMoveHandler), typeof(Engine.Events.ISubmitHandler), typeof(Engine.Events.ICancelHandler),
        // the widget kit
        typeof(Ravo.UITable), typeof(Ravo.BindPair), typeof(RavoUnits.EventExtend), typeof(RavoUnits.EventUnits),
        typeof(RavoUI.RepeatClick), typeof(RavoUI.RepeatClick.ClickType), typeof(RavoUI.RepeatClick.EventStatus),
        typeof(RavoUI.ClickDownCallback), typeof(RavoUI.ClickUpCallback), typeof(RavoUI.Callback), typeof(RavoUI.RepeatCallback),
        // the list view
        typeof(RavoUI.ListView), typeof(RavoUI.ListViewItem), typeof(RavoUI.ListViewBaseImp), typeof(RavoUI.TopToBottomImp),
        typeof(RavoUI.BottomToTopImp), typeof(RavoUI.LeftToRightImp), typeof(RavoUI.RightToLeftImp), typeof(RavoUI.ItemDataMgr),
        typeof(RavoUI.ItemPool), typeof(RavoUI.ItemPosMgr), typeof(RavoUI.ItemSizeGroup), typeof(RavoUI.ItemPrefabConfData),
        typeof(RavoUI.ListViewInitParam), typeof(RavoUI.ClickEventListener), typeof(RavoUI.SnapData), typeof(RavoUI.SnapStatus),
        typeof(RavoUI.ListItemArrangeType), typeof(RavoUI.ItemCornerEnum), typeof(RavoUI.ListViewImpEnum), typeof(RavoUI.SelectEnum),
        typeof(Engine.UI.Scrollbar),
        // the idle battle game's script-visible classes, and what the messaging and file helpers hand out
        typeof(BattleCrl), typeof(BattleRole), typeof(CurveMove), typeof(FightSceneMgr), typeof(General), typeof(GeneralHit),
        typeof(RavoGame.FileCoypType), typeof(Ravo.MessageInfo),
        // script services: utilities, web downloads, server time
        typeof(Tools), typeof(LogColor), typeof(Down.LoadManager), typeof(TimeManager),
        typeof(Engine.UI.InputField),
    ];
}
