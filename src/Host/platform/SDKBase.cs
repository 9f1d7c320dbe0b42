using Engine;
using Ravo.Sdk;

/// <summary>
/// A bridge between the scripts and a channel SDK, on a persistent node of its own. This base is the bridge of
/// channels without an SDK: logout is answered at once, copying text works, everything else is ignored.
/// Main thread only.
/// </summary>
[ScriptHidden]
public class SDKBase : Behaviour
{
    public virtual void Init() { }

    /// <summary>A command from the scripts (<see cref="SDK_CMD"/> number and JSON text).</summary>
    public virtual void SendMsgToSdk(int cmd, string json)
    {
        Log.Error("_____SDKBase:SendMsgToSdk");
        switch ((SDK_CMD)cmd)
        {
            case SDK_CMD.LOGOUT:
                SDKManager.SendMsgBindery(cmd, SdkJson.Success());
                break;
            case SDK_CMD.COPY_TEXT:
                CopyToClipboard(SdkJson.Required(SdkJson.ParseObject(json), "Data"));
                break;
        }
    }

    public virtual void ShowPrivace() { }

    /// <summary>Puts text on the system clipboard through the running backend.</summary>
    internal static void CopyToClipboard(string text)
    {
        if (GameLoop.Current is { } loop) loop.Backend.Clipboard = text;
        else Log.Warning("Copy to clipboard: no window is running.");
    }
}
