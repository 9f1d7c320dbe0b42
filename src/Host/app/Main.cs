using Engine;
using Engine.UI;
using Logger;
using RavoGame;
using ResLoad;

/// <summary>
/// The boot component of the start scene: brings up the process-wide services in order, starts the Lua host and
/// from then on forwards every frame, fixed step, late frame, pause, focus and quit to "Startup.CallMethod".
/// </summary>
[ScriptVisible]
public sealed class Main : Behaviour
{
    /// <summary>Design width above which the background is stretched to the canvas.</summary>
    public const int BASE_WIDTH = 2340;

    public static Main? instance;

    public Node? InitView;
    public Slider? proBar;
    public Node? bg1;
    public UIRect? uiRoot;

    protected override void Awake()
    {
        // Scenes that can also be started on their own carry a boot node too; the first boot stays for the process.
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Enabled = false;
            Node.SetActive(false);
            Destroy(Node);
            return;
        }
        instance = this;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Node.KeepAcrossLoads();
    }

    protected override void Start()
    {
        if (uiRoot != null && uiRoot.SizeDelta.X > (float)BASE_WIDTH && bg1?.GetComponent<UIRect>() is UIRect bg)
            bg.SizeDelta = uiRoot.SizeDelta;

        StartProgress.Instance.Init(InitView, proBar);
        EventManager.Instance.Init();
        ResourcesManager.Instance.InitSync();
        LoggerManager.Instance.Init();
        RavoLuaManager.Instance.InitLua(this, (curPro, maxPro) => StartProgress.Instance.ShowProgressBar(curPro / maxPro * 0.9f));
    }

    protected override void Update() => RavoLuaManager.Instance.ListenToFrameUpdate(Time.DeltaTime);
    protected override void FixedUpdate() => RavoLuaManager.Instance.ListenToFrameFixeUpdate(Time.FixedDeltaTime);
    protected override void LateUpdate() => RavoLuaManager.Instance.ListenToFrameLateUpdate(Time.DeltaTime);
    protected override void OnApplicationQuit() => RavoLuaManager.Instance.QuitGame();
    protected override void OnApplicationPause(bool paused) => RavoLuaManager.Instance.OnApplicationPause(paused);
    protected override void OnApplicationFocus(bool focused) => RavoLuaManager.Instance.OnApplicationFocus(focused);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
