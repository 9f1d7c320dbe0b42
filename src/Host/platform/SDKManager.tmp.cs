// TEMPORARY until the sdk branch lands
public static partial class SDKManagerTmp { }
public sealed class SDKManager
{
    /// <summary>
    /// Opens forceFix through the engine whatever the build's channel, with no SDK call.
    /// </summary>
    public static void ChannelCallFunction(string forceFix) => Engine.App.OpenUrl(forceFix);
    public static void SdkInit() { }
    public static System.Action<bool>? PrivaceSelectCB;
    /// <summary>
    /// Built once by the static initialiser and has no setter, so all callers share one
    /// SDKPrivaceState.
    /// </summary>
    public static SDKManager Instance { get; } = new();
    public void ShowPrivace() { }
    public void SDKExit() { }
    public System.Action<bool>? SDKPrivaceState { get; set; }
}
