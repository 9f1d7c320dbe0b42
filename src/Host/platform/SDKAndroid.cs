using Engine;
using Ravo.Sdk;

/// <summary>
/// The bridge to the Android activity (<see cref="ANDROID_CLASS_NAME"/>), on the persistent node "SDKAndroid".
/// Every command goes to the activity's "CallMethodByCmd" wrapped with where to answer; the activity answers
/// through <see cref="SdkSendMsgToHost"/>. Main thread only.
/// </summary>
[ScriptHidden]
public class SDKAndroid : SDKBase
{
    public const string ANDROID_CLASS_NAME = "com.kelvo.slg.GameAppActivity";
    public const string MSG_OBJ_NAME = "SDKAndroid";
    public const string MSG_CALL_FUNC = "SdkSendMsgToHost";

    static SDKAndroid? s_instance;
    static IAndroidActivity? s_activity;

    /// <summary>The bound Java class; set by <see cref="Init"/>.</summary>
    public IAndroidActivity? androidJavaClass;

    public static SDKAndroid Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed) s_instance = SDKManager.CreateBridge<SDKAndroid>(MSG_OBJ_NAME);
            return s_instance;
        }
    }

    /// <summary>
    /// What binding <see cref="ANDROID_CLASS_NAME"/> gives: the desktop stand-in unless replaced (tests put
    /// their own here before <see cref="Init"/>, or set <see cref="androidJavaClass"/> directly).
    /// </summary>
    public static IAndroidActivity Activity
    {
        get => s_activity ??= new DesktopAndroidActivity();
        set => s_activity = value ?? throw new ArgumentNullException(nameof(value));
    }

    public override void Init() => androidJavaClass = Activity;

    /// <summary>Every command number is passed through, with <paramref name="json"/> embedded as a string.</summary>
    public override void SendMsgToSdk(int cmd, string json)
    {
        var activity = androidJavaClass
            ?? throw new InvalidOperationException($"SDKAndroid: {ANDROID_CLASS_NAME} is not bound (Init has not run).");
        var wrapper = SdkJson.Object(("hostObjName", MSG_OBJ_NAME), ("hostMethodName", MSG_CALL_FUNC), ("jsonInfo", json ?? ""));
        activity.CallMethodByCmd(wrapper, cmd);
    }

    /// <summary>
    /// An answer from the Android side: its "cmd" value names the command (−1 when it is not a whole number);
    /// the whole text goes to the scripts. An empty text is dropped; no "cmd" key or text that is not JSON raises.
    /// </summary>
    public void SdkSendMsgToHost(string json)
    {
        Log.Error("SdkSendMsgToHost " + SdkJson.ForLog(json));
        if (string.IsNullOrEmpty(json))
        {
            Log.Info("SdkSendMsgToHost: the json argument is empty");
            return;
        }
        var msg = SdkJson.ParseObject(json);
        if (!msg.TryGetProperty("cmd", out var cmdValue)) throw new KeyNotFoundException("SDK message has no \"cmd\" key");
        SDKManager.SendMsgBindery(SdkJson.Integer(cmdValue) ?? -1, json);
    }

    /// <summary>Forgets the bridge and the bound activity (tests).</summary>
    internal static void Reset()
    {
        if (s_instance is { IsDestroyed: false } bridge) EngineObject.DestroyImmediate(bridge.Node);
        s_instance = null;
        s_activity = null;
    }
}
