using Engine;
namespace Ravo.Sdk;

/// <summary>
/// The publisher's channel SDK package as the channel bridge uses it. On a phone this is the publisher's
/// library; on the desktop it is <see cref="DesktopChannelSdk"/>. Results come back through the registered
/// <see cref="IChannelSdkListener"/>, on the main thread, never from inside the call that caused them.
/// </summary>
[ScriptHidden]
public interface IChannelSdk
{
    /// <summary>The SDK object the bridge talks to (a package may hand out a shared instance).</summary>
    IChannelSdk GetSdk();

    void SetListener(IChannelSdkListener? listener);

    /// <summary>Answers with init success or init failure.</summary>
    void Init();

    /// <summary>Answers with login success or login failure.</summary>
    void Login();

    /// <summary>Answers with logout success.</summary>
    void Logout();

    /// <summary>Shows the channel's exit dialog; confirming it answers with exit confirmed.</summary>
    void ExitWithDialog();

    /// <summary>Ends the game.</summary>
    void EndGame();

    bool HasOwnExitDialog();

    void ReportCreateRole(ChannelRole role);
    void ReportEnterServer(ChannelRole role);
    void ReportLevelUp(ChannelRole role);

    /// <summary>An extension function of the channel by number; its result as text.</summary>
    string CallFunction(int funcType);

    /// <summary>A configuration value of the channel; "" for a key it does not know.</summary>
    string GetConfigValue(string key);

    string GetDeviceId();

    /// <summary>Shows the privacy dialog; the answer is privacy accepted or privacy refused.</summary>
    void ShowPrivacy();

    string GetChannelName();
    string GetChannelVersion();

    /// <summary>The channel type number.</summary>
    int GetChannelType();
}
