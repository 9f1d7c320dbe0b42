/*
 * Drives the launch scene frame by frame and checks which scene follows. Most tests write the pack
 * configuration, call Launch, then press buttons or pump frames until the active scene's name
 * changes. Loading the scene runs BuildScene, which puts fresh nodes and buttons into the fields,
 * so tests read those only after Launch. The update information is a file at _info that a test may
 * write beforehand; without it the lookup fails and the start scene follows. The address check and
 * the terms panel are tested without the launch scene.
 */
using Config;
using Engine;
using Engine.UI;
using HotFix;
using Ravo.Testing;
using Ravo.Sdk;

namespace Ravo.Tests;

/// <summary>The launch scene: consent by channel, then the update information decides the next scene.</summary>
public class LaunchTests : HostTest
{
    /// <summary>
    /// Null until BuildScene runs, and replaced each time the launch scene loads, so a reference
    /// kept from an earlier Launch belongs to the old scene.
    /// </summary>
    Node? _privacy, _exit;
    Button? _sure, _cancel, _exitSure, _exitCancel;
    /// <summary>
    /// The constructor only sets the path. The file exists once a test writes it, and a test that
    /// doesn't gets the failed lookup.
    /// </summary>
    readonly string _info;

    /// <summary>
    /// Kept in a field so that a test can reach the PrivacyDialog raised on it and answer in the
    /// player's place.
    /// </summary>
    readonly DesktopChannelSdk _sdk = new();

    public LaunchTests()
    {
        SDKChannel.ChannelSdk = _sdk;
        _info = Path.Combine(Root, "update_info.json");
        // Empty builders are enough for the two target scenes, since the tests look only at the
        // active scene's name.
        Scenes.Register(HotFixUI.StartScene, _ => { });
        Scenes.Register(HotFixUI.HotFixScene, _ => { });
        Scenes.Register("launch", BuildScene);
    }

    public override void Dispose()
    {
        // Reachability and the scene registrations are static and would carry over into the next
        // test, so they are undone here.
        TestWorld.Reachability = null;
        Scenes.Unregister(HotFixUI.StartScene);
        Scenes.Unregister(HotFixUI.HotFixScene);
        Scenes.Unregister("launch");
        base.Dispose();
    }

    /// <summary>
    /// Call before Launch. The update address is the file form of _info, so these runs need no
    /// server. In the raw string, double braces insert a value and single braces are plain JSON.
    /// </summary>
    void Config(int channel, string bigVersion = "1.0.0") =>
        WritePackageFile("Resources/PackConfig.json",
            $$"""{ "packChannelId": {{channel}}, "packBigVer": "{{bigVersion}}", "packTarget": "linux", "packUpdateUrl": "{{new Uri(_info).AbsoluteUri}}" }""");

    void BuildScene(Scene _)
    {
        var root = new Node("Launch");
        _privacy = new Node("Privacy", root);
        _sure = new Node("Sure", _privacy).AddComponent<Button>();
        _cancel = new Node("Cancel", _privacy).AddComponent<Button>();
        _exit = new Node("Exit", root);
        _exitSure = new Node("Sure", _exit).AddComponent<Button>();
        _exitCancel = new Node("Cancel", _exit).AddComponent<Button>();
        root.SetActive(false); // fields are set before Awake, as a scene file does
        var ui = root.AddComponent<LaunchUI>();
        (ui.privateObj, ui.privateSureBtn, ui.privateCancelBtn, ui.exitObj, ui.exitSureBtn, ui.exitCancelBtn) =
            (_privacy, _sure, _cancel, _exit, _exitSure, _exitCancel);
        root.SetActive(true);
    }

    string Scene => Scenes.Active.Name;

    /// <summary>
    /// The one frame lets the load take effect: callers use the fields set by BuildScene straight
    /// after this returns.
    /// </summary>
    void Launch()
    {
        Scenes.Load("launch");
        Frames(1);
    }

    [Fact]
    public void The_own_panel_channel_asks_once_and_remembers_the_answer()
    {
        Config(LaunchUI.OwnPanelChannel);
        // The version equals the 1.0.0 that Config writes, so nothing here leads to the hotfix
        // scene.
        File.WriteAllText(_info, """{ "gameList": [ { "channelType": 2029002, "url": "x", "version": "1.0.0" } ] }""");
        Launch();
        // Extra frames show that the run really waits for an answer instead of moving on by
        // itself.
        Frames(3);
        Assert.True(_privacy!.ActiveSelf);
        Assert.Equal("launch", Scene);

        // Refusing only opens the exit question, and cancelling that returns to the consent panel,
        // where agreeing still works.
        _cancel!.OnClick.Invoke();
        Assert.True(_exit!.ActiveSelf);
        _exitCancel!.OnClick.Invoke();
        Assert.False(_exit.ActiveSelf);

        _sure!.OnClick.Invoke();
        _sure.OnClick.Invoke(); // a double click starts one run
        Assert.Equal(1, Settings.GetInt(LaunchUI.PrivacyKey));
        Assert.Contains(LaunchUI.PrivacyKey, File.ReadAllText(Path.Combine(Writable, Settings.FileName))); // on disk at once
        RunUntil(() => Scene == HotFixUI.StartScene, "the start scene");

        // This Launch builds a new panel. The stored answer of 1 keeps it hidden, and the run goes
        // on without a click.
        Launch();
        Assert.False(_privacy!.ActiveSelf);
        RunUntil(() => Scene == HotFixUI.StartScene, "the start scene without asking");
    }

    [Fact]
    public void Other_channels_ask_through_the_channel_sdk_dialog()
    {
        Config(1);
        Launch();
        Frames(2);
        // The scene's own panel stays hidden on this channel; the question appears as a dialog on
        // the SDK object instead.
        Assert.False(_privacy!.ActiveSelf);
        Assert.NotNull(_sdk.PrivacyDialog);
        _sdk.PrivacyDialog!.Confirm();
        RunUntil(() => Scene == HotFixUI.StartScene, "the start scene");
        Assert.Equal(1, Settings.GetInt(LaunchUI.PrivacyKey));
        Assert.Null(SDKManager.Instance.SDKPrivaceState);
        Assert.IsType<SDKBase>(SDKManager.sdkInstance); // channel 1 has no SDK of its own

        Launch(); // remembered: no dialog this time
        RunUntil(() => Scene == HotFixUI.StartScene, "the start scene without asking");
    }

    /// <summary>
    /// Refusing requests a quit and leaves the stored answer at 0, so the refusal isn't taken for
    /// consent at a later launch.
    /// </summary>
    [Fact]
    public void Refusing_in_the_channel_sdk_dialog_quits()
    {
        Config(1);
        Launch();
        Frames(2);
        _sdk.PrivacyDialog!.Cancel();
        Frames(3);
        Assert.True(Loop.QuitRequested);
        Assert.Equal("launch", Scene);
        Assert.Equal(0, Settings.GetInt(LaunchUI.PrivacyKey));
    }

    [Fact]
    public void Confirming_exit_on_the_own_panel_leaves_the_game()
    {
        Config(LaunchUI.OwnPanelChannel);
        Launch();
        _cancel!.OnClick.Invoke();
        _exitSure!.OnClick.Invoke();
        // No frame runs between the click and this check, so the quit must be requested within the
        // click handler itself.
        Assert.True(Loop.QuitRequested);
    }

    [Theory]
    // channel's first entry decides; {0} is the target and {1} the big version
    [InlineData("""[ { "channelType": 150102, "url": "http://u/{0}/{1}/version.json", "version": "1.0.0" } ]""", "start", null)]
    [InlineData("""[ { "channelType": 150102, "url": "http://u/{0}/{1}/version.json", "version": "0.9" } ]""", "hotfix", "http://u/linux/1.0.0/version.json")]
    [InlineData("""[ { "channelType": 7, "url": "http://other", "version": "" }, { "channelType": 150102, "url": "http://a/{1}", "version": "" }, { "channelType": 150102, "url": "http://b", "version": "1.0.0" } ]""", "hotfix", "http://a/1.0.0")]
    [InlineData("""[ { "channelType": 7, "url": "http://other", "version": "" } ]""", "start", null)]
    [InlineData(null, "start", null)]
    public void The_update_information_picks_the_next_scene(string? gameList, string next, string? versionUrl)
    {
        Config(150102); // consent is the channel's own business: no dialog
        if (gameList != null) File.WriteAllText(_info, "{ \"gameList\": " + gameList + " }");
        Launch();
        Assert.False(_privacy!.ActiveSelf);
        RunUntil(() => Scene != "launch", "a scene change");
        Assert.Equal(next, Scene);
        Assert.Equal(versionUrl, ChannelManager.Instance.updateUrl);
    }

    /// <summary>
    /// Unlike a missing file, which lets the run go on to the start scene, a file that is present
    /// but malformed logs its problem and stops the run.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{ "gameList": null }""", "\"gameList\" is null")]
    [InlineData("""{ "gameList": [ null ] }""", "\"gameList\" holds a null entry")]
    public void Malformed_update_information_keeps_the_launch_screen(string text, string problem)
    {
        Config(150102);
        File.WriteAllText(_info, text);
        Launch();
        RunUntil(() => Errors.Any(e => e.Contains(problem)), "the parse error");
        // The error alone doesn't prove that the run stopped; these frames would reveal a scene
        // change that comes after it.
        Frames(5);
        Assert.Equal("launch", Scene);
    }

    /// <summary>
    /// A null result from AddressProblem means the address is accepted. The file scheme is refused
    /// when the document came over http but accepted when the document is itself a local file. A
    /// relative address such as version.json is refused.
    /// </summary>
    [Theory]
    // address, the document it came from → allowed
    [InlineData("https://u/v.json", "http://updates.example/update_info.json", true)]
    [InlineData("file:///dev/zero", "http://updates.example/update_info.json", false)]
    [InlineData("ftp://u/version.json", "https://updates.example/update_info.json", false)]
    [InlineData("version.json", "http://updates.example/update_info.json", false)]
    [InlineData("file:///srv/release/version.json", "file:///srv/release/update_info.json", true)] // a local release folder
    public void An_address_from_a_server_may_only_be_http_or_https(string address, string origin, bool allowed) =>
        Assert.Equal(allowed, DocumentCheck.AddressProblem(address, origin) == null);

    [Fact]
    public void Without_a_network_the_run_waits_for_one()
    {
        // A server that is down, on this machine, yet not named as loopback (which needs no network to reach):
        // 0.0.0.0 reaches the held closed port at once, with no name to resolve.
        using var down = new ClosedPort();
        // Config isn't used because its file address needs no network, and then there would be
        // nothing to wait for.
        WritePackageFile("Resources/PackConfig.json", $$"""{ "packChannelId": 150102, "packBigVer": "1.0.0", "packUpdateUrl": "http://0.0.0.0:{{down.Port}}/update_info.json" }""");
        TestWorld.Reachability = NetworkReachability.NotReachable;
        Launch();
        Frames(30);
        Assert.Equal("launch", Scene);
        Assert.Null(SDKManager.sdkInstance); // the bridge starts only once there is a network
        TestWorld.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // With the network back the request goes out, the closed port refuses it, and the failed
        // lookup leads to the start scene.
        RunUntil(() => Scene == HotFixUI.StartScene, "the start scene after the lookup fails");
        Assert.NotNull(SDKManager.sdkInstance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_terms_panel_agrees_only_with_both_boxes_ticked_and_a_network(bool online)
    {
        TestWorld.Reachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Scenes.Load(HotFixUI.StartScene); // an empty scene to hold the panel
        Frames(1);
        var panel = new Node("Provision");
        // Inactive while the fields are assigned, so that the component finds them set when the
        // panel is activated.
        panel.SetActive(false);
        var ui = panel.AddComponent<ProvisionUI>();
        ui.serviceToggle = new Node("Service", panel).AddComponent<Toggle>();
        ui.personalInfoToggle = new Node("Personal", panel).AddComponent<Toggle>();
        ui.allSelBtn = new Node("All", panel).AddComponent<Button>();
        ui.agreeBtn = new Node("Agree", panel).AddComponent<Button>();
        ui.agreeTxt = new Node("AgreeText", panel);
        ui.agreeTxt.SetActive(false);
        int closed = 0;
        ui.OnClose = () => closed++;
        panel.SetActive(true);
        Frames(1);

        ui.serviceToggle.IsOn = true;
        Assert.Equal(online, ui.serviceToggle.IsOn); // offline, ticking is undone
        Assert.Equal(online, ui.agreeTxt.ActiveSelf);
        // Only the online case is constrained here: with one of two boxes ticked the agree button
        // must still be disabled.
        Assert.False(ui.agreeBtn.Interactable && online);
        // Clicking now must not close the panel, whether one box is ticked (online) or none
        // (offline).
        ui.agreeBtn.OnClick.Invoke();
        Assert.Equal(0, closed);

        ui.allSelBtn.OnClick.Invoke();
        // Select-all ticks both boxes online. Offline both stay clear, so the agree click below
        // has no effect either.
        Assert.Equal((online, online), (ui.serviceToggle.IsOn, ui.personalInfoToggle.IsOn));
        if (online) Assert.True(ui.agreeBtn.Interactable);
        ui.agreeBtn.OnClick.Invoke();
        Frames(1);
        Assert.Equal(online ? 1 : 0, closed);
        Assert.Equal(online ? 1 : 0, Settings.GetInt(ProvisionUI.AgreeKey));
        var stored = Path.Combine(Writable, Settings.FileName);
        // Online, the key must already be in the settings file. Offline, either no file or a file
        // without the key passes.
        Assert.Equal(online, File.Exists(stored) && File.ReadAllText(stored).Contains($"\"{ProvisionUI.AgreeKey}\""));
        Assert.Equal(online, panel.IsDestroyed);
    }
}
