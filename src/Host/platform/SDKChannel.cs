using Engine;
using Ravo.Sdk;

/// <summary>
/// The bridge to the publisher's channel SDK package (<see cref="ChannelSdk"/>), on the persistent node
/// "SDKChannel" together with its listener <see cref="EventHandle"/>. Commands from the scripts become SDK
/// calls; the SDK's events become messages to the scripts. Main thread only.
/// </summary>
[ScriptHidden]
public partial class SDKChannel : SDKBase
{
    static SDKChannel? s_instance;
    static IChannelSdk? s_package;

    /// <summary>The bridge, created with its node on first use.</summary>
    public static SDKChannel Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed)
            {
                var bridge = SDKManager.CreateBridge<SDKChannel>("SDKChannel");
                bridge.Node.AddComponent<EventHandle>();
                s_instance = bridge;
            }
            return s_instance;
        }
    }

    /// <summary>
    /// The channel SDK package: the desktop stand-in unless replaced (tests put their own here). Replacing it
    /// while the bridge lives moves the bridge's listener to the new package.
    /// </summary>
    public static IChannelSdk ChannelSdk
    {
        get => s_package ??= new DesktopChannelSdk();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (s_package == value) return;
            s_package?.GetSdk().SetListener(null);
            s_package = value;
            if (s_instance is { IsDestroyed: false } bridge && bridge.GetComponent<EventHandle>() is { IsDestroyed: false } handle)
                value.GetSdk().SetListener(handle);
        }
    }

    static IChannelSdk Sdk => ChannelSdk.GetSdk();

    public override void Init()
    {
        Log.Error("SDKChannel Init ");
        Sdk.Init();
    }

    public override void SendMsgToSdk(int cmd, string json)
    {
        var name = ((SDK_CMD)cmd).ToString();
        Log.Info("SDKChannel SendMsgToSdk json:" + SdkJson.ForLog(json));
        Log.Info("SDKChannel SendMsgToSdk cmd:" + cmd + " " + name);
        switch ((SDK_CMD)cmd)
        {
            case SDK_CMD.SEND_ROLE_MSG:
                SendRole(SdkJson.ParseObject(json));
                break;
            case SDK_CMD.EXIT:
                Sdk.ExitWithDialog();
                break;
            case SDK_CMD.REQ_EXIT_TIPS:
                if (Sdk.HasOwnExitDialog()) Sdk.ExitWithDialog();
                else SdkSendMsgToHost(SdkJson.Success(), cmd); // the scripts show their own exit prompt
                break;
            case SDK_CMD.CHANNEL_FUNCTION_TYPE:
                var funcType = SdkJson.Required(SdkJson.ParseObject(json), "funcType");
                Log.Info(name + " :CHANNEL_FUNCTION_TYPE :" + funcType);
                Sdk.CallFunction(int.Parse(funcType, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case SDK_CMD.INIT_SDK:
                Log.Info("SDK_CMD.INIT_SDK :" + cmd);
                Sdk.Login();
                break;
            case SDK_CMD.LOGIN:
                Log.Info("SDK_CMD.LOGIN :" + cmd);
                Sdk.Login();
                break;
            case SDK_CMD.LOGOUT:
            case SDK_CMD.CHANGE_ACCOUNT:
                Sdk.Logout();
                break;
            case SDK_CMD.COPY_TEXT:
                CopyToClipboard(SdkJson.Required(SdkJson.ParseObject(json), "Data"));
                break;
        }
    }

    static void SendRole(System.Text.Json.JsonElement msg)
    {
        var role = new ChannelRole
        {
            balance = SdkJson.Required(msg, "WithBalance"),
            roleId = SdkJson.Required(msg, "WithRoleId"),
            roleLevel = SdkJson.Required(msg, "WithLever"),
            roleName = SdkJson.Required(msg, "WithRoleName"),
            partyName = SdkJson.Optional(msg, "partName"),
            serverId = SdkJson.Required(msg, "WithServerId"),
            serverName = SdkJson.Required(msg, "WithServerName"),
            vip = SdkJson.Required(msg, "WithVip"),
            roleCreateTime = SdkJson.Required(msg, "createTime"),
            gender = "1",
            power = SdkJson.Required(msg, "WithPower"),
            partyId = "1",
            professionId = "1",
            partyRoleId = "1",
            profession = "default",
            partyRoleName = "default",
            friendList = "无",
        };
        switch (SdkJson.Required(msg, "setExtraDataWithSceneId"))
        {
            case "levelUp": Sdk.ReportLevelUp(role); break;
            case "enterServer": Sdk.ReportEnterServer(role); break;
            case "createRole": Sdk.ReportCreateRole(role); break;
        }
    }

    /// <summary>
    /// Hands an SDK result to the scripts: logged (token left out), an empty text dropped, text that is not
    /// JSON raised to the caller.
    /// </summary>
    public void SdkSendMsgToHost(string json, int cmd)
    {
        Log.Error("SdkSendMsgToHost " + SdkJson.ForLog(json));
        if (string.IsNullOrEmpty(json))
        {
            Log.Info("SdkSendMsgToHost: the json argument is empty");
            return;
        }
        Log.Error("SdkSendMsgToHost cmd:" + cmd);
        using (System.Text.Json.JsonDocument.Parse(json)) { }
        SDKManager.SendMsgBindery(cmd, json);
    }

    public string GetChannelName() => Sdk.GetChannelName();

    /// <summary>The channel type number.</summary>
    public int GetChannelID() => Sdk.GetChannelType();

    public string GetChannelVersion() => Sdk.GetChannelVersion();

    public string GetConfigValue(string key) => Sdk.GetConfigValue(key);

    public string GetDeviceId() => Sdk.GetDeviceId();

    /// <summary>The channel's extension function <paramref name="funcType"/>; its answer.</summary>
    public string CallFunction(int funcType) => Sdk.CallFunction(funcType);

    public override void ShowPrivace() => Sdk.ShowPrivacy();

    /// <summary>Ends the game through the channel SDK.</summary>
    public void SDKExit() => Sdk.EndGame();

    /// <summary>Nothing: the SDK is initialised by <see cref="Init"/>.</summary>
    public void InitSDK() { }

    public string GetPrivaceState() => SDKManager.PrivaceStateKey;

    /// <summary>Forgets the bridge and the package (tests); the node goes with the world.</summary>
    internal static void Reset()
    {
        if (s_instance is { IsDestroyed: false } bridge) EngineObject.DestroyImmediate(bridge.Node);
        s_instance = null;
        s_package?.GetSdk().SetListener(null);
        s_package = null;
    }
}
