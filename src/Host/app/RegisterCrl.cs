using Engine;
using RavoUnits;

/// <summary>
/// The host-side listener lists of the engine's frame, fixed-step, late, pause, quit and GUI callbacks (run by the
/// global event manager), the names of the script entry points and the main thread's id.
/// </summary>
[ScriptVisible]
public static class RegisterCrl
{
    public static readonly EventListLoop update = new();
    /// <summary>Listeners that run once, in the next update pass right after <see cref="update"/>.</summary>
    public static readonly EventListOnce callLate = new();
    public static readonly EventListLoop fixedUpdate = new();
    public static readonly EventListLoop lateUpdate = new();
    public static readonly EventListLoop onApplicationPause = new();
    public static readonly EventListLoop onApplicationQuit = new();
    public static readonly EventListLoop onGUI = new();

    /// <summary>Empties every listener list (a fresh host world).</summary>
    internal static void Reset()
    {
        update.Clear(); callLate.Clear(); fixedUpdate.Clear(); lateUpdate.Clear();
        onApplicationPause.Clear(); onApplicationQuit.Clear(); onGUI.Clear();
    }

    public const string LUA_STARTUP_NAME = "Run/Startup.lua";
    public const string LUA_METHOD_RUN = "Startup.Run";
    public const string LUA_METHOD_CALL = "Startup.CallMethod";
    public const string LUA_RECEIVE_CALL = "Startup.Receive";
    public const string LUA_MSG_DISPATCH = "Startup.MsgDispatch";
    public const string LUA_ICONTIPSCLICKUP_CALL = "Startup.ClickUp";
    public const string LUA_ICONTIPSCLICKPAGE_CALL = "Startup.ClickPage";
    public const string LUA_EMOJI_CLICK = "Startup.EmojiClick";
    public const string LUA_SDK_CALL = "Startup.SDK";
    public const string LUA_NEW_CONNECT = "Startup.Connect";
    public const string ONCLICK_METHOD = "Method.OnClickGameObject";
    public const string UPDATE_METHOD = "Method.Update";
    public const string FIXED_UPDATE_METHOD = "Method.FixedUpdate";
    public const string LATE_UPDATE_METHOD = "Method.LateUpdate";
    public const string QUIT_GAME_METHOD = "Method.QuitGame";
    public const string ON_PAUSE_METHOD = "Method.OnApplicationPause";
    public const string ON_FOCUS_METHOD = "Method.OnApplicationFocus";

    /// <summary>
    /// The main thread's managed id, for code on other threads to compare with. The engine records it when its loop
    /// claims the thread, before the event manager starts, so there is one id for the whole process.
    /// </summary>
    public static int s_mainThreadId => MainThread.Id;

    /// <summary>Creates "CustomObj" under <paramref name="parent"/> (local placement kept), the holder of script-created objects.</summary>
    public static Node CreateGloab(Node parent)
    {
        var n = new Node("CustomObj");
        n.SetParent(parent, false);
        return n;
    }

    public static Node CreateObj(string objName) => new(objName);
}
