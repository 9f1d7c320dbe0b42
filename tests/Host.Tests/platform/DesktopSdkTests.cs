/*
 * Exercises DesktopChannelSdk through the public SDKManager calls and checks what comes back to
 * the callbacks, the scripts, the log and the stored settings. A request opens its dialog at once,
 * while the answer to a button arrives a frame later, so the tests step the loop with Frames
 * between acting and asserting. Some answers are given with a simulated click, which needs a
 * laid-out panel, and others by calling Cancel on the dialog directly. The _desktop field is the
 * same instance that SDKManager talks to, which lets the tests reach the open dialogs.
 */
using System.Text.Json;
using Engine;
using Engine.UI;
using Ravo.Testing;
using Ravo.Sdk;

namespace Ravo.Tests;

/// <summary>The desktop channel SDK stand-in driven headless: its panels, its local account, its answers.</summary>
public sealed class DesktopSdkTests : SdkTest
{
    /// <summary>
    /// A field initializer runs before the base constructor, so this instance exists before any of
    /// the base class's setup.
    /// </summary>
    readonly DesktopChannelSdk _desktop = new();

    public DesktopSdkTests() : base(2015001)
    {
        // Installed before the scripts start, so whatever they ask of the channel goes to the
        // instance under test.
        SDKChannel.ChannelSdk = _desktop;
        StartLua();
    }

    static string Label(Button b) => b.Node.GetComponentInChildren<Text>()!.text;

    [Fact]
    public void Clicking_agree_on_the_privacy_panel_stores_consent_and_tells_the_callback()
    {
        // Null means not answered yet, which keeps a missing callback apart from a refusal.
        bool? answer = null;
        SDKManager.Instance.SDKPrivaceState = ok => answer = ok;
        SDKManager.Instance.ShowPrivace();
        SDKManager.Instance.ShowPrivace(); // asked twice while open: still one panel
        var dialog = _desktop.PrivacyDialog!;
        Assert.Single(Scenes.Persistent.Roots, n => n.Name == "DesktopSdkPrivacy");
        Assert.True(dialog.GetComponent<Canvas>()!.SortingOrder >= SdkDialog.SortingOrder);
        Assert.Equal(("Privacy", "Agree", "Refuse"), (dialog.Title.text, Label(dialog.ConfirmButton), Label(dialog.CancelButton!)));
        Assert.NotEmpty(dialog.Message.text);
        Frames(1); // laid out

        Click(dialog.ConfirmButton.TargetGraphic!);
        Assert.Null(answer); // the click's frame; the SDK answers on the next one
        Frames(1);
        Assert.True(answer);
        Assert.False(dialog.IsOpen);
        Assert.Null(_desktop.PrivacyDialog);
        // Dropping the loaded settings makes the next read come from storage, so the check covers
        // saved consent and not just a value in memory.
        TestWorld.UnloadSettings();
        Assert.Equal(1, Settings.GetInt("arge_self_PrivaceState"));
        Assert.Null(Node.FindActive("DesktopSdkPrivacy"));
        Assert.False(Loop.QuitRequested);
    }

    [Fact]
    public void Refusing_the_privacy_panel_tells_the_callback_and_quits()
    {
        bool? answer = null;
        SDKManager.PrivaceSelectCB = ok => answer = ok;
        SDKManager.Instance.ShowPrivace();
        // Called directly, so no layout frame is needed first.
        _desktop.PrivacyDialog!.Cancel();
        Assert.Null(answer); // delivered on the next frame, as a phone SDK's callback
        Frames(1);
        Assert.False(answer);
        Assert.True(Loop.QuitRequested);
        // A refusal must not be recorded as consent; the agreeing test expects 1 under this key.
        Assert.Equal(0, Settings.GetInt("arge_self_PrivaceState"));
    }

    [Fact]
    public void Init_answers_and_an_init_command_opens_the_login_panel_for_the_local_account()
    {
        // Stored before the panel opens, because its message and the login answer both show this
        // name.
        Settings.SetString(DesktopAccount.UserNameKey, "星星");
        SDKManager.SdkInit();
        Frames(1);
        Assert.Equal([(10001, """{"isSucc":"true"}""")], ToScripts());

        // Two logins are made so that their tokens can be compared: each login must issue a new
        // one.
        var tokens = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            // Clears the init answer or the previous login, so that Assert.Single sees this round
            // alone.
            ClearScripts();
            SDKManager.SendMegToSdk((int)SDK_CMD.INIT_SDK, "{}");
            Assert.Contains("星星", _desktop.LoginDialog!.Message.text);
            Frames(1);
            Click(_desktop.LoginDialog!.ConfirmButton.TargetGraphic!);
            Frames(1);
            var (cmd, json) = Assert.Single(ToScripts());
            Assert.Equal(10002, cmd);
            // Reading into string values also checks the format: a bare JSON true for isSucc would
            // throw here, as the scripts are sent the text "true".
            var login = JsonSerializer.Deserialize<Dictionary<string, string>>(json)!;
            Assert.Equal(("true", DesktopAccount.UserId, "星星"), (login["isSucc"], login["Uid"], login["userName"]));
            tokens.Add(login["Token"]);
        }
        Assert.NotEqual(tokens[0], tokens[1]);
        // Both tokens are searched for in the whole log, since a login token must not be written
        // there.
        Assert.DoesNotContain(Logged, l => l.Text.Contains(tokens[0]) || l.Text.Contains(tokens[1]));

        ClearScripts();
        SDKManager.SendMegToSdk((int)SDK_CMD.LOGIN, "{}");
        _desktop.LoginDialog!.Cancel();
        Frames(1);
        // Cancelling still answers the scripts, with command 24 in place of 10002, and with
        // nothing else beside it.
        Assert.Equal(24, Assert.Single(ToScripts()).Cmd);
    }

    [Fact]
    public void Exit_tips_show_the_exit_panel_and_only_confirming_ends_the_game()
    {
        SDKManager.SdkInit();
        SDKManager.SendMegToSdk((int)SDK_CMD.REQ_EXIT_TIPS, "{}");
        _desktop.ExitDialog!.Cancel();
        // Cancelling must leave the game running, and the extra frame gives a delayed quit or
        // script message time to appear.
        Frames(2);
        Assert.False(Loop.QuitRequested);
        Assert.DoesNotContain(ToScripts(), m => m.Cmd == 23); // the channel's own dialog took the question

        // EXIT opens the same panel instead of quitting at once; the quit follows only after the
        // confirming click.
        SDKManager.SendMegToSdk((int)SDK_CMD.EXIT, "{}");
        Frames(1);
        Click(_desktop.ExitDialog!.ConfirmButton.TargetGraphic!);
        Frames(1);
        Assert.True(Loop.QuitRequested);
    }

    [Fact]
    public void Roles_go_to_the_log_and_config_device_id_and_function_206_answer_locally()
    {
        SDKManager.SdkInit();
        SDKManager.SendMegToSdk((int)SDK_CMD.SEND_ROLE_MSG, """
            {"WithBalance":"1","WithRoleId":"r9","WithLever":"2","WithRoleName":"n","WithServerId":"s1","WithServerName":"一区",
             "WithVip":"0","createTime":"5","WithPower":"7","setExtraDataWithSceneId":"enterServer"}
            """);
        // The JSON has no friend list, so the log line shows the placeholder 无 for it.
        Assert.Contains(Logged, l => l.Level == LogLevel.Info && l.Text.StartsWith("Desktop SDK: role entered the server:")
            && l.Text.Contains("roleId=r9") && l.Text.Contains("serverName=一区") && l.Text.Contains("friendList=无"));

        Assert.Equal("desktop", SDKManager.GetConfigValue("channelName"));
        // An unknown key gives an empty string, not null or an exception.
        Assert.Equal("", SDKManager.GetConfigValue("no such key"));
        SDKManager.ChannelCallFunction("https://example.com/fix");
        // The address is not opened: the channel logs its NoUpdatePage message as an error, and
        // the backend records no opened page.
        Assert.Contains("-------" + DesktopChannelSdk.NoUpdatePage, Errors);
        Assert.Empty(Backend.OpenedUrls);

        var device = SDKManager.GetDeviceId();
        Assert.NotEmpty(device);
        TestWorld.UnloadSettings(); // a restart keeps it
        Assert.Equal(device, SDKManager.GetDeviceId());
    }
}
