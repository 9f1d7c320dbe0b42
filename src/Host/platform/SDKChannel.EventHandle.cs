using Engine;
using Ravo.Sdk;

public partial class SDKChannel
{
    /// <summary>
    /// The channel SDK's listener, beside the bridge on its node: each event is logged and, where the scripts
    /// care, handed to them through <see cref="SdkSendMsgToHost"/>. Main thread.
    /// </summary>
    [ScriptHidden]
    public sealed class EventHandle : Behaviour, IChannelSdkListener
    {
        // Registered as soon as the node exists rather than at its first frame: an SDK initialised in the frame
        // that created the bridge may answer before that frame's Starts have run.
        protected override void Awake() => Sdk.SetListener(this);

        // A package that outlives the bridge must not call a dead listener.
        protected override void OnDestroy() => s_package?.GetSdk().SetListener(null);

        SDKChannel Bridge => GetComponent<SDKChannel>() is { IsDestroyed: false } own ? own : Instance;

        public void OnInitSuccess()
        {
            Log.Info("OnSDKIinit success");
            Bridge.SdkSendMsgToHost(SdkJson.Success(), (int)SDK_CMD.INIT_SDK);
        }

        public void OnInitFailed(string error) => Log.Error("OnSDKIinit Failed:" + error);

        public void OnLoginSuccess(string userId, string token, string userName)
        {
            Log.Error("OnSDKIinit onLoginSuccess:");
            Bridge.SdkSendMsgToHost(Account(userId, token, userName), (int)SDK_CMD.LOGIN);
        }

        public void OnLoginFailed(string message)
        {
            Log.Error("OnSDKIinit onLoginFailed:");
            Bridge.SdkSendMsgToHost(SdkJson.Object(("isSucc", "false"), ("errMsg", message ?? "")), (int)SDK_CMD.LGOIN_FAIL);
        }

        public void OnSwitchAccountSuccess(string userId, string token, string userName)
        {
            Log.Info("onSwitchAccountSuccess");
            Bridge.SdkSendMsgToHost(Account(userId, token, userName), (int)SDK_CMD.CHANGE_ACCOUNT);
        }

        public void OnLogoutSuccess() => Bridge.SdkSendMsgToHost(SdkJson.Success(), (int)SDK_CMD.LOGOUT);

        public void OnExitConfirmed() => Sdk.EndGame();

        public void OnSucceed(string text) => Log.Error("event  onSucceed:" + text);

        public void OnFailed(string text) => Log.Error("event  onFailed:" + text);

        public void OnPrivacyAccepted()
        {
            Settings.SetInt(SDKManager.PrivaceStateKey, 1);
            Settings.Save(); // consent must survive a crash before the regular save on quit
            SDKManager.PrivaceSelectCB?.Invoke(true);
        }

        public void OnPrivacyRefused()
        {
            SDKManager.PrivaceSelectCB?.Invoke(false);
            App.Quit();
        }

        static string Account(string userId, string token, string userName) =>
            SdkJson.Object(("isSucc", "true"), ("Uid", userId ?? ""), ("Token", token ?? ""), ("userName", userName ?? ""));
    }
}
