/*
 * Drives SDKChannel in both directions with RecordingChannelSdk in place of a real channel SDK.
 * Going down, Send passes a command and the test reads the calls and role records the fake kept.
 * Going up, the test raises events on Fake.Listener, the handle the bridge registered, and reads
 * what arrived in Lua with ToScripts. The constructor must start Lua and run SdkInit first, since
 * the handle and the route to the scripts depend on them. No frames are run, so answers and events
 * have to arrive within the call.
 */
using System.Text.Json;
using Engine;
using Ravo.Testing;

namespace Ravo.Tests;

/// <summary>The channel SDK bridge against a recording SDK: commands to SDK calls, SDK events to the scripts.</summary>
public sealed class SdkChannelTests : SdkTest
{
    /// <summary>
    /// An open JSON object: the closing brace is missing on purpose, so each test can append its
    /// own keys and then close it.
    /// </summary>
    const string Role = """
        {"WithBalance":"120","WithRoleId":"r7","WithLever":"33","WithRoleName":"阿明","WithServerId":"s2",
         "WithServerName":"二区","WithVip":"4","createTime":"1700000000","WithPower":"98000"
        """;

    public SdkChannelTests() : base(2015001)
    {
        StartLua();
        SDKManager.SdkInit();
        // SdkInit has recorded an "Init" call; clearing it lets each test compare the whole list
        // with its own calls.
        Fake.Calls.Clear();
    }

    static void Send(SDK_CMD cmd, string json) => SDKManager.SendMegToSdk((int)cmd, json);

    /// <summary>
    /// The scene name picks the report method. A scene without one, such as "login", is ignored
    /// without an error.
    /// </summary>
    [Theory]
    [InlineData("enterServer", null, "ReportEnterServer")]
    [InlineData("levelUp", "龙门", "ReportLevelUp")]
    [InlineData("createRole", null, "ReportCreateRole")]
    [InlineData("login", null, null)]
    public void Role_messages_report_the_role_record_by_scene(string scene, string? party, string? expected)
    {
        var partyKey = party == null ? "" : $",\"partName\":\"{party}\"";
        // The doubled brace in the interpolated string yields a single one, which closes the
        // object opened in Role.
        Send(SDK_CMD.SEND_ROLE_MSG, Role + partyKey + $",\"setExtraDataWithSceneId\":\"{scene}\"}}");
        if (expected == null)
        {
            Assert.Empty(Fake.Calls);
            return;
        }
        Assert.Equal([expected], Fake.Calls);
        var r = Assert.Single(Fake.Roles);
        Assert.Equal(("120", "r7", "33", "阿明", "s2", "二区", "4", "1700000000", "98000"),
            (r.balance, r.roleId, r.roleLevel, r.roleName, r.serverId, r.serverName, r.vip, r.roleCreateTime, r.power));
        // The party name is optional: without the partName key it is null and nothing is raised.
        Assert.Equal(party, r.partyName);
        // The message has no keys for these fields, so the bridge fills in fixed values.
        Assert.Equal(("1", "1", "1", "1", "default", "default", "无"),
            (r.gender, r.partyId, r.professionId, r.partyRoleId, r.profession, r.partyRoleName, r.friendList));
    }

    /// <summary>
    /// Lists the required keys, the scene among them. The key partName is left out because a
    /// message may lack it.
    /// </summary>
    [Theory]
    [InlineData("WithBalance")] [InlineData("WithRoleId")] [InlineData("WithLever")] [InlineData("WithRoleName")]
    [InlineData("WithServerId")] [InlineData("WithServerName")] [InlineData("WithVip")] [InlineData("createTime")]
    [InlineData("WithPower")] [InlineData("setExtraDataWithSceneId")]
    public void A_role_message_without_a_required_key_raises_to_the_caller(string key)
    {
        // Starts from a complete message and removes one key, so the exception can only come from
        // that key.
        var full = JsonSerializer.Deserialize<Dictionary<string, string>>(Role + ",\"setExtraDataWithSceneId\":\"enterServer\"}")!;
        full.Remove(key);
        var e = Assert.Throws<KeyNotFoundException>(() => Send(SDK_CMD.SEND_ROLE_MSG, JsonSerializer.Serialize(full)));
        Assert.Contains(key, e.Message);
        // The keys are read before the SDK is called, so an incomplete record is never reported.
        Assert.Empty(Fake.Calls);
    }

    /// <summary>
    /// Several commands share one SDK call: INIT_SDK also logs in, and CHANGE_ACCOUNT logs out.
    /// EXIT opens the dialog even when the SDK says it has none of its own, while REQ_EXIT_TIPS
    /// does so only when it has one. SHARE and BURYING_POINT are logged and go no further.
    /// </summary>
    [Theory]
    [InlineData(SDK_CMD.INIT_SDK, false, "Login")]
    [InlineData(SDK_CMD.LOGIN, false, "Login")]
    [InlineData(SDK_CMD.LOGOUT, false, "Logout")]
    [InlineData(SDK_CMD.CHANGE_ACCOUNT, false, "Logout")]
    [InlineData(SDK_CMD.EXIT, false, "ExitWithDialog")]
    [InlineData(SDK_CMD.REQ_EXIT_TIPS, true, "ExitWithDialog")]
    [InlineData(SDK_CMD.SHARE, false, null)]
    [InlineData(SDK_CMD.BURYING_POINT, false, null)]
    public void Commands_become_sdk_calls(SDK_CMD cmd, bool ownExitDialog, string? call)
    {
        Fake.OwnExitDialog = ownExitDialog;
        Send(cmd, """{"any":"thing"}""");
        Assert.Equal(call == null ? [] : [call], Fake.Calls);
        // Results come only from listener events, and the recording SDK raises none by itself.
        Assert.Empty(ToScripts());
        Assert.Contains(Logged, l => l.Text == $"SDKChannel SendMsgToSdk cmd:{(int)cmd} {cmd}" && l.Level == LogLevel.Info);
    }

    [Fact]
    public void Exit_tips_without_an_own_dialog_go_back_to_the_scripts_and_init_logs_its_number()
    {
        // OwnExitDialog is false by default, so the bridge answers at once with command 23 and
        // leaves the dialog to the scripts.
        Send(SDK_CMD.REQ_EXIT_TIPS, "{}");
        Assert.Equal([(23, """{"isSucc":"true"}""")], ToScripts());
        Assert.Empty(Fake.Calls);

        Send(SDK_CMD.INIT_SDK, "{}");
        Assert.Contains(Logged, l => l.Text == "SDK_CMD.INIT_SDK :10001" && l.Level == LogLevel.Info);
        Send(SDK_CMD.COPY_TEXT, """{"Data":"r7"}""");
        Assert.Equal("r7", Backend.Clipboard);
    }

    [Fact]
    public void The_channel_function_takes_an_integer_funcType()
    {
        // The value may be a string or a number; "206" and 7 both reach the SDK as integers.
        Send(SDK_CMD.CHANNEL_FUNCTION_TYPE, """{"funcType":"206"}""");
        Send(SDK_CMD.CHANNEL_FUNCTION_TYPE, """{"funcType":7}""");
        Assert.Equal(["CallFunction 206", "CallFunction 7"], Fake.Calls);
        Assert.Contains(Logged, l => l.Text == "CHANNEL_FUNCTION_TYPE :CHANNEL_FUNCTION_TYPE :206");

        // Each kind of bad input has its own exception: a value that is no integer, a missing key,
        // and text that is not JSON.
        Assert.Throws<FormatException>(() => Send(SDK_CMD.CHANNEL_FUNCTION_TYPE, """{"funcType":"two"}"""));
        Assert.Throws<FormatException>(() => Send(SDK_CMD.CHANNEL_FUNCTION_TYPE, """{"funcType":"2.5"}"""));
        Assert.Throws<KeyNotFoundException>(() => Send(SDK_CMD.CHANNEL_FUNCTION_TYPE, "{}"));
        Assert.ThrowsAny<JsonException>(() => Send(SDK_CMD.CHANNEL_FUNCTION_TYPE, "funcType=206"));
        // Still the two calls from above, so none of the bad messages reached the SDK.
        Assert.Equal(2, Fake.Calls.Count);
    }

    [Fact]
    public void Sdk_events_reach_the_scripts_with_string_values_and_the_token_stays_out_of_the_log()
    {
        var l = Fake.Listener!;
        Assert.IsType<SDKChannel.EventHandle>(l);
        l.OnInitSuccess();
        l.OnInitFailed("no network");
        l.OnLoginSuccess("u-1", "secret-token-xyz", "阿明");
        l.OnLoginFailed("bad password");
        l.OnSwitchAccountSuccess("u-2", "other-token-abc", "b");
        l.OnLogoutSuccess();
        l.OnSucceed("paid");
        l.OnFailed("refund");
        // Eight events give five messages. A failed init, OnSucceed and OnFailed are only logged.
        // A failed login uses its own command 24 with "false", not the 10002 of a successful one.
        Assert.Equal(
        [
            (10001, """{"isSucc":"true"}"""),
            (10002, """{"isSucc":"true","Uid":"u-1","Token":"secret-token-xyz","userName":"阿明"}"""),
            (24, """{"isSucc":"false","errMsg":"bad password"}"""),
            (10009, """{"isSucc":"true","Uid":"u-2","Token":"other-token-abc","userName":"b"}"""),
            (10004, """{"isSucc":"true"}"""),
        ], ToScripts());
        Assert.Contains("OnSDKIinit Failed:no network", Errors);
        // Only the log copy is masked; the scripts got the real token in the list above.
        Assert.Contains("""SdkSendMsgToHost {"isSucc":"true","Uid":"u-1","Token":"***","userName":"阿明"}""", Errors);
        Assert.Contains("SdkSendMsgToHost cmd:10009", Errors);
        Assert.Contains("event  onSucceed:paid", Errors);
        Assert.Contains("event  onFailed:refund", Errors);
        Assert.DoesNotContain(Logged, x => x.Text.Contains("secret-token-xyz") || x.Text.Contains("other-token-abc"));

        // The confirmed exit goes back to the SDK as EndGame.
        l.OnExitConfirmed();
        Assert.Equal(["EndGame"], Fake.Calls);
    }

    [Fact]
    public void Privacy_accepted_is_stored_and_refused_quits_both_telling_the_callback()
    {
        var answers = new List<bool>();
        SDKManager.Instance.SDKPrivaceState = answers.Add;
        // Showing the dialog only calls the SDK; the player's choice comes later as a listener
        // event.
        SDKManager.Instance.ShowPrivace();
        Assert.Equal(["ShowPrivacy"], Fake.Calls);

        Fake.Listener!.OnPrivacyAccepted();
        Assert.Equal([true], answers);
        // Dropping the loaded settings forces the next read to come from disk.
        TestWorld.UnloadSettings(); // stored on disk at once, not only at quit
        Assert.Equal(1, Settings.GetInt("arge_self_PrivaceState"));
        Assert.False(Loop.QuitRequested);

        // The callback gets false as its second answer, and the loop is asked to quit, which
        // accepting did not do.
        Fake.Listener.OnPrivacyRefused();
        Assert.Equal([true, false], answers);
        Assert.True(Loop.QuitRequested);
    }

    [Fact]
    public void Empty_results_are_dropped_and_results_that_are_not_json_raise()
    {
        // Here the command is an argument of its own, so the text needs no cmd key, but it must
        // still parse as JSON.
        SDKChannel.Instance.SdkSendMsgToHost("", 10002);
        Assert.Contains(Logged, l => l.Text == "SdkSendMsgToHost: the json argument is empty" && l.Level == LogLevel.Info);
        Assert.ThrowsAny<JsonException>(() => SDKChannel.Instance.SdkSendMsgToHost("ok", 10002));
        Assert.Empty(ToScripts());
    }

    [Fact]
    public void A_package_replaced_while_the_bridge_lives_gets_its_listener()
    {
        var handle = Fake.Listener;
        var other = new RecordingChannelSdk();
        // Assigning a new SDK moves the existing handle: the old one gets a null listener, and
        // events of the new one reach the scripts without another SdkInit.
        SDKChannel.ChannelSdk = other;
        Assert.Same(handle, other.Listener);
        Assert.Null(Fake.Listener);
        other.Listener!.OnLogoutSuccess();
        Assert.Equal([(10004, """{"isSucc":"true"}""")], ToScripts());
    }
}
