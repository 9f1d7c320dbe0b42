using Engine;
/// <summary>What the channel SDK reports back. Called on the main thread.</summary>
[ScriptHidden]
public interface IChannelSdkListener
{
    void OnInitSuccess();
    void OnInitFailed(string error);
    void OnLoginSuccess(string userId, string token, string userName);
    void OnLoginFailed(string message);
    void OnSwitchAccountSuccess(string userId, string token, string userName);
    void OnLogoutSuccess();
    /// <summary>The player confirmed leaving in the channel's exit dialog.</summary>
    void OnExitConfirmed();
    void OnSucceed(string text);
    void OnFailed(string text);
    void OnPrivacyAccepted();
    void OnPrivacyRefused();
}
