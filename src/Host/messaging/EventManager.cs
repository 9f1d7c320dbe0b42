using Engine;
using RavoUnits;

namespace RavoGame;

/// <summary>
/// The component on the persistent global node "RavoGlobal": records the main thread, owns "CustomObj", and runs
/// the global listener lists of <see cref="RegisterCrl"/> from its own frame, fixed, late, pause, quit and GUI callbacks.
/// </summary>
[ScriptVisible]
public sealed class EventManager : Behaviour
{
    static EventManager? instance;
    public static Node? globalObject;
    public static Node? customObj;
    public static bool IsPause;
    public static bool IsPlaying;

    /// <summary>Forgets the global node and the flags (a fresh host world; the engine's reset destroys the node).</summary>
    internal static void Reset()
    {
        instance = null;
        globalObject = null;
        customObj = null;
        IsPause = false;
        IsPlaying = false;
    }

    public static EventManager Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                var node = new Node("EventManager");
                node.KeepAcrossLoads();
                instance = node.AddComponent<EventManager>();
            }
            return instance;
        }
    }

    public void Init()
    {
        if (globalObject != null && !globalObject.IsDestroyed && globalObject != Node)
        {
            // A second manager removes itself; the first stays in charge.
            EngineObject.Destroy(Node);
            return;
        }
        instance = this;
        globalObject = Node;
        Node.Name = "RavoGlobal";
        if (customObj == null || customObj.IsDestroyed) customObj = RegisterCrl.CreateGloab(Node);
        if (Engine.Events.EventSystem.Current is { IsActiveAndEnabled: true } es) es.PixelDragThreshold = DragThresholdFor(Screen.Width);
    }

    /// <summary>Whether the pointer is over a UI element; false without an active event system.</summary>
    public static bool IsTouchUI() =>
        Engine.Events.EventSystem.Current is { IsActiveAndEnabled: true } es && es.IsPointerOverUI();

    /// <summary>Whether the caller runs on the engine's main thread (<see cref="MainThread"/>).</summary>
    public static bool IsMainThread => MainThread.IsCurrent;

    public static bool IsPauseTouchEvent() => EventMaskMgr.IsPauseTouchEvent;

    public static EventMaskTag GetEvtMask(string target) => EventMaskMgr.Find(target) ?? new EventMaskTag(target);

    public static string GetAllEvtMask()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var w in EventMaskMgr.list)
        {
            if (w.TryGetTarget(out var m)) sb.Append(m.name).Append(" hide:").Append(m.hideEvent ? "True" : "False");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Screen width × 5 / 720, halves to even, and 5 when that is below 6.</summary>
    public static int DragThresholdFor(int screenWidth)
    {
        int t = (int)Math.Round(screenWidth * 5 / 720.0, MidpointRounding.ToEven);
        return t < 6 ? 5 : t;
    }

    protected override void Update()
    {
        RegisterCrl.update.Dispatch();
        RegisterCrl.callLate.Dispatch();
    }

    protected override void FixedUpdate() => RegisterCrl.fixedUpdate.Dispatch();

    protected override void LateUpdate() => RegisterCrl.lateUpdate.Dispatch();

    protected override void OnApplicationPause(bool paused)
    {
        IsPause = paused;
        if (Node == globalObject) RegisterCrl.onApplicationPause.Dispatch();
    }

    protected override void OnApplicationQuit()
    {
        IsPlaying = false;
        RegisterCrl.onApplicationQuit.Dispatch();
    }

    protected override void OnGUI() => RegisterCrl.onGUI.Dispatch();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (globalObject == Node) { globalObject = null; customObj = null; }
    }
}
