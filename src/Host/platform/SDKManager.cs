using Config;
using Engine;
using RavoUnits;

/// <summary>
/// What the scripts call to reach the channel SDK: numbered commands with a JSON text go to the bridge chosen
/// from the build's channel at <see cref="SdkInit"/>; the SDK's results reach the scripts through
/// "Startup.SDK"(command, JSON text). Main thread only.
/// </summary>
[ScriptVisible]
public sealed class SDKManager
{
    /// <summary>The persistent setting that holds 1 once the player accepted the privacy terms.</summary>
    internal const string PrivaceStateKey = "arge_self_PrivaceState";

    static SDKManager? instance;

    /// <summary>The bridge chosen by <see cref="SdkInit"/>; null before it.</summary>
    public static SDKBase? sdkInstance;

    /// <summary>Told whether the player accepted the privacy terms in the channel SDK's dialog.</summary>
    public static Callback<bool>? PrivaceSelectCB;

    public static SDKManager Instance => instance ??= new SDKManager();

    /// <summary>
    /// Chooses the bridge from the SDK kind of the build's channel (3: channel SDK, 1: Android, else none),
    /// keeps it for the run and initialises it. Called once by the launch flow.
    /// </summary>
    public static void SdkInit()
    {
        var channels = ChannelManager.Instance;
        SDKBase bridge = channels.GetSDKPlatform(channels.CHANNEL_ID) switch
        {
            3 => SDKChannel.Instance,
            1 => SDKAndroid.Instance,
            _ => PlainBridge(),
        };
        sdkInstance = bridge;
        bridge.Init();
    }

    /// <summary>A command for the SDK. A missing key, text that is not JSON or a bad number raises to the caller.</summary>
    public static void SendMegToSdk(int cmd, string json)
    {
        var bridge = sdkInstance;
        if (bridge == null || bridge.IsDestroyed)
        {
            // Only the launch flow's SdkInit makes a bridge; a command before it has nowhere to go.
            Log.Error($"SendMegToSdk {cmd}: the SDK bridge is not initialised (SdkInit has not run).");
            return;
        }
        bridge.SendMsgToSdk(cmd, json);
    }

    /// <summary>The same with the command as its enumeration value, for scripts that pass <c>SDK_CMD.LOGIN</c>.</summary>
    public static void SendMegToSdk(SDK_CMD cmd, string json) => SendMegToSdk((int)cmd, json);

    /// <summary>Hands an SDK result to "Startup.SDK"; dropped while the Lua host is not up.</summary>
    public static void SendMsgBindery(int cmd, string json)
    {
        var lua = RavoLuaManager.Instance;
        if (!lua.IsLuaInit())
        {
            Log.Info($"SDK message {cmd} dropped: the scripts are not running yet.");
            return;
        }
        lua.CallFunction(RegisterCrl.LUA_SDK_CALL, cmd, json);
    }

    public static int GetChannelId() => 0;

    /// <summary>Channel SDK builds: the channel's extension function 206 (its answer is logged); others open <paramref name="forceFix"/>.</summary>
    public static void ChannelCallFunction(string forceFix)
    {
        if (IsChannelSdkBuild)
        {
            var result = SDKChannel.Instance.CallFunction(206);
            Log.Error("-------" + result);
        }
        else App.OpenUrl(forceFix);
    }

    /// <summary>Channel SDK builds: the channel's value for <paramref name="key"/>; others "10086".</summary>
    public static string GetConfigValue(string key) =>
        IsChannelSdkBuild ? SDKChannel.Instance.GetConfigValue(key) : "10086";

    /// <summary>The channel SDK's device identifier, whatever bridge the build uses.</summary>
    public static string GetDeviceId() => SDKChannel.Instance.GetDeviceId();

    /// <summary>The settings key of the privacy consent (the key, not its value).</summary>
    public string GetPrivaceState() => PrivaceStateKey;

    public Callback<bool>? SDKPrivaceState
    {
        get => PrivaceSelectCB;
        set => PrivaceSelectCB = value;
    }

    /// <summary>Shows the channel SDK's privacy dialog, whatever bridge the build uses; the answer goes to <see cref="PrivaceSelectCB"/>.</summary>
    public void ShowPrivace() => SDKChannel.Instance.ShowPrivace();

    /// <summary>Does nothing: leaving the game is the channel SDK's exit dialog or the scripts' own prompt.</summary>
    public void SDKExit() { }

    static bool IsChannelSdkBuild
    {
        get
        {
            var channels = ChannelManager.Instance;
            return channels.GetSDKPlatform(channels.CHANNEL_ID) == 3;
        }
    }

    static SDKBase PlainBridge()
    {
        if (sdkInstance is { IsDestroyed: false } current && current.GetType() == typeof(SDKBase)) return current;
        return CreateBridge<SDKBase>("SDKBase");
    }

    /// <summary>A bridge component on a new persistent node of the given name.</summary>
    internal static T CreateBridge<T>(string nodeName) where T : SDKBase
    {
        var node = new Node(nodeName);
        node.KeepAcrossLoads();
        return node.AddComponent<T>();
    }

    /// <summary>Forgets the bridge, the callback and the bridges' nodes (tests).</summary>
    internal static void Reset()
    {
        sdkInstance = null;
        PrivaceSelectCB = null;
        instance = null;
        SDKChannel.Reset();
        SDKAndroid.Reset();
    }
}
