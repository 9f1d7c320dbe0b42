using Engine;
using Ravo.Sdk;

/// <summary>
/// The desktop's Android activity: answers commands as the phone's activity would, with a message to the node
/// and method the wrapper names, in a later frame. Logins use the local <see cref="DesktopAccount"/>.
/// </summary>
[ScriptHidden]
public sealed class DesktopAndroidActivity : IAndroidActivity
{
    public void CallMethodByCmd(string json, int cmd)
    {
        var wrapper = SdkJson.ParseObject(json);
        var hostObj = SdkJson.Required(wrapper, "hostObjName");
        var hostMethod = SdkJson.Required(wrapper, "hostMethodName");
        var info = SdkJson.Required(wrapper, "jsonInfo");
        var command = cmd.ToString(System.Globalization.CultureInfo.InvariantCulture);
        switch ((SDK_CMD)cmd)
        {
            case SDK_CMD.INIT_SDK:
            case SDK_CMD.LOGOUT:
            case SDK_CMD.REQ_EXIT_TIPS:
                // No exit dialog of its own on the desktop: the scripts show theirs.
                Answer(hostObj, hostMethod, SdkJson.Object(("cmd", command), ("isSucc", "true")));
                break;
            case SDK_CMD.LOGIN:
            case SDK_CMD.CHANGE_ACCOUNT:
                Answer(hostObj, hostMethod, SdkJson.Object(("cmd", command), ("isSucc", "true"),
                    ("Uid", DesktopAccount.UserId), ("Token", DesktopAccount.NewToken()), ("userName", DesktopAccount.UserName)));
                break;
            case SDK_CMD.COPY_TEXT:
                SDKBase.CopyToClipboard(SdkJson.Required(SdkJson.ParseObject(info), "Data"));
                break;
            case SDK_CMD.EXIT:
                App.Quit();
                break;
            // Role reports, sharing, account centre and the rest have no service behind them on the desktop:
            // they are dropped without an answer, as the phone does for a command its channel lacks.
        }
    }

    static void Answer(string hostObj, string hostMethod, string message) => NativeMessage.Send(hostObj, hostMethod, message);
}
