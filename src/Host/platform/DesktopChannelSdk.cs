using Engine;

namespace Ravo.Sdk;

/// <summary>
/// The channel SDK package on the desktop, where no publisher SDK exists. It keeps every operation working:
/// privacy consent, login and the exit confirmation are panels in the window (<see cref="SdkDialog"/>),
/// logins use the local <see cref="DesktopAccount"/>, role reports go to the log. Like a real SDK it answers
/// through its listener on the main thread in a later frame, never inside the call.
/// </summary>
[ScriptHidden]
public sealed class DesktopChannelSdk : IChannelSdk
{
    /// <summary>The answer of extension function 206, which opens the store's update page on a phone.</summary>
    public const string NoUpdatePage = "There is no update page on the desktop: update the game from where it was installed.";

    static readonly Dictionary<string, string> s_config = new(StringComparer.Ordinal)
    {
        ["channelName"] = "desktop",
        ["channelId"] = "0",
        ["appId"] = "ravo-desktop",
        ["region"] = "local",
        ["loginType"] = "local",
    };

    IChannelSdkListener? _listener;

    /// <summary>The open privacy dialog, or null (tests answer it with Confirm or Cancel).</summary>
    public SdkDialog? PrivacyDialog { get; private set; }

    /// <summary>The open login dialog, or null.</summary>
    public SdkDialog? LoginDialog { get; private set; }

    /// <summary>The open exit dialog, or null.</summary>
    public SdkDialog? ExitDialog { get; private set; }

    public IChannelSdk GetSdk() => this;

    public void SetListener(IChannelSdkListener? listener) => _listener = listener;

    public void Init() => Raise(static l => l.OnInitSuccess());

    /// <summary>Shows "log in as" the local account; confirming logs in, closing it is a failed login.</summary>
    public void Login()
    {
        if (LoginDialog is { IsOpen: true }) return; // one login at a time, as a real SDK's page
        var name = DesktopAccount.UserName;
        LoginDialog = SdkDialog.Show("DesktopSdkLogin", "Log in", $"Log in as {name}?\nThis desktop account stays on this computer.",
            "Log in", () =>
            {
                LoginDialog = null;
                var userId = DesktopAccount.UserId;
                var token = DesktopAccount.NewToken();
                Log.Info($"Desktop SDK: logged in as {name} ({userId})");
                Raise(l => l.OnLoginSuccess(userId, token, name));
            },
            "Cancel", () =>
            {
                LoginDialog = null;
                Raise(static l => l.OnLoginFailed("The player closed the login panel."));
            });
    }

    public void Logout() => Raise(static l => l.OnLogoutSuccess());

    /// <summary>Asks whether to leave; confirming raises exit confirmed, cancelling only closes the panel.</summary>
    public void ExitWithDialog()
    {
        if (ExitDialog is { IsOpen: true }) return;
        ExitDialog = SdkDialog.Show("DesktopSdkExit", "Exit", "Leave the game?", "Exit", () =>
            {
                ExitDialog = null;
                Raise(static l => l.OnExitConfirmed());
            },
            "Cancel", () => ExitDialog = null);
    }

    public void EndGame() => App.Quit();

    public bool HasOwnExitDialog() => true;

    public void ReportCreateRole(ChannelRole role) => Log.Info("Desktop SDK: role created: " + role);

    public void ReportEnterServer(ChannelRole role) => Log.Info("Desktop SDK: role entered the server: " + role);

    public void ReportLevelUp(ChannelRole role) => Log.Info("Desktop SDK: role levelled up: " + role);

    /// <summary>206 says there is no update page here; the desktop has no other extension functions ("").</summary>
    public string CallFunction(int funcType) => funcType == 206 ? NoUpdatePage : "";

    public string GetConfigValue(string key) => key != null && s_config.TryGetValue(key, out var v) ? v : "";

    public string GetDeviceId() => DesktopAccount.DeviceId;

    /// <summary>Shows the privacy terms with Agree and Refuse.</summary>
    public void ShowPrivacy()
    {
        if (PrivacyDialog is { IsOpen: true }) return;
        PrivacyDialog = SdkDialog.Show("DesktopSdkPrivacy", "Privacy",
            "The game keeps your settings, saves and logs on this computer and talks to the game server over the network. Agree to play.",
            "Agree", () =>
            {
                PrivacyDialog = null;
                Raise(static l => l.OnPrivacyAccepted());
            },
            "Refuse", () =>
            {
                PrivacyDialog = null;
                Raise(static l => l.OnPrivacyRefused());
            });
    }

    public string GetChannelName() => "desktop";

    public string GetChannelVersion() => App.Version;

    /// <summary>The desktop is no publisher channel: type 0.</summary>
    public int GetChannelType() => 0;

    // The listener is read when the event is delivered, so one registered meanwhile still hears it.
    void Raise(Action<IChannelSdkListener> deliver) => MainThread.Post(() =>
    {
        if (_listener is { } l) deliver(l);
        else Log.Warning("Desktop SDK: an event was raised with no listener registered.");
    });
}
