/*
 * Runs the Android bridge on channel 2033001 with a recording Lua state behind it. Commands enter
 * through SDKManager.SendMegToSdk and go either to a recording activity or to the desktop one.
 * Answers come back through SdkSendMsgToHost, called directly or as a node message, and are read
 * with ToScripts. Node messages need a frame to arrive, so those tests run Frames before they
 * look.
 */
using System.Text.Json;
using Engine;
using Ravo.Sdk;

namespace Ravo.Tests;

/// <summary>The Android bridge: the wrapper it sends, the desktop activity's answers, and how answers name their command.</summary>
public sealed class SdkAndroidTests : SdkTest
{
    public SdkAndroidTests() : base(2033001) => StartLua();

    sealed class RecordingActivity : IAndroidActivity
    {
        /// <summary>
        /// Keeps the wrapped text and the command number as a pair, so one comparison checks
        /// content, count and order.
        /// </summary>
        public readonly List<(string Json, int Cmd)> Calls = new();
        public void CallMethodByCmd(string json, int cmd) => Calls.Add((json, cmd));
    }

    [Fact]
    public void Every_command_goes_to_the_activity_wrapped_with_where_to_answer()
    {
        var activity = new RecordingActivity();
        SDKAndroid.Activity = activity;
        SDKManager.SdkInit();
        // The value already holds an escaped quote, so wrapping must escape it again: a\"b becomes
        // a\\\"b inside jsonInfo. The second command has no name here and an empty text, and still
        // goes out with its number.
        SDKManager.SendMegToSdk((int)SDK_CMD.SHARE, """{"url":"a\"b","n":"1"}""");
        SDKManager.SendMegToSdk(99999, "");
        Assert.Equal(
        [
            ("""{"hostObjName":"SDKAndroid","hostMethodName":"SdkSendMsgToHost","jsonInfo":"{\"url\":\"a\\\"b\",\"n\":\"1\"}"}""", 14),
            ("""{"hostObjName":"SDKAndroid","hostMethodName":"SdkSendMsgToHost","jsonInfo":""}""", 99999),
        ], activity.Calls);
    }

    [Fact]
    public void The_desktop_activity_answers_through_a_node_message_in_a_later_frame()
    {
        Settings.SetString(DesktopAccount.UserNameKey, "tester");
        SDKManager.SdkInit();
        SDKManager.SendMegToSdk((int)SDK_CMD.LOGIN, "{}");
        Assert.Empty(ToScripts()); // never inside the call
        Frames(1);
        var (cmd, json) = Assert.Single(ToScripts());
        Assert.Equal(10002, cmd);
        var login = JsonSerializer.Deserialize<Dictionary<string, string>>(json)!;
        // A dictionary that had no removals lists its keys in insertion order, so this checks the
        // order of the keys in the text too.
        Assert.Equal(["cmd", "isSucc", "Uid", "Token", "userName"], login.Keys);
        Assert.Equal(("10002", "true", DesktopAccount.UserId, "tester"), (login["cmd"], login["isSucc"], login["Uid"], login["userName"]));
        // The token's value is not known beforehand, so only its form is checked: 64 lower-case
        // hex digits.
        Assert.Matches("^[0-9a-f]{64}$", login["Token"]);
        Assert.DoesNotContain(Logged, l => l.Text.Contains(login["Token"]));
        Assert.Contains(Errors, e => e.StartsWith("SdkSendMsgToHost ") && e.Contains("\"Token\":\"***\""));

        // Empties the record so that the next comparison sees only the answers to the commands
        // below.
        ClearScripts();
        SDKManager.SendMegToSdk((int)SDK_CMD.LOGOUT, "{}");
        SDKManager.SendMegToSdk((int)SDK_CMD.REQ_EXIT_TIPS, "{}");
        SDKManager.SendMegToSdk((int)SDK_CMD.SEND_ROLE_MSG, """{"WithRoleId":"r1"}"""); // no service behind it: no answer
        SDKManager.SendMegToSdk((int)SDK_CMD.COPY_TEXT, """{"Data":"copied"}""");
        Frames(1);
        // Four commands give two answers, in the order sent: 10004 for the logout and 23 for the
        // exit tips. The copy shows only on the clipboard.
        Assert.Equal([(10004, """{"cmd":"10004","isSucc":"true"}"""), (23, """{"cmd":"23","isSucc":"true"}""")], ToScripts());
        Assert.Equal("copied", Backend.Clipboard);
        Assert.False(Loop.QuitRequested);
        // Exit needs no frame: the quit request is there when the call returns.
        SDKManager.SendMegToSdk((int)SDK_CMD.EXIT, "{}");
        Assert.True(Loop.QuitRequested);
    }

    /// <summary>
    /// The number may be a JSON string or a JSON number. A value that is no int gives -1, as does
    /// 99999999999, which is above 2147483647; the text is still passed on.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"10002","isSucc":"true"}""", 10002)]
    [InlineData("""{"cmd":10004}""", 10004)]
    [InlineData("""{"isSucc":"true","cmd":"abc"}""", -1)]
    [InlineData("""{"cmd":1.5}""", -1)]
    [InlineData("""{"cmd":null}""", -1)]
    [InlineData("""{"cmd":"99999999999"}""", -1)]
    public void An_answer_names_its_command_by_its_cmd_value_and_reaches_the_scripts_whole(string answer, int cmd)
    {
        SDKAndroid.Instance.SdkSendMsgToHost(answer);
        Assert.Equal([(cmd, answer)], ToScripts());
    }

    [Fact]
    public void Empty_answers_are_dropped_and_bad_ones_raise_to_the_message_call()
    {
        SDKAndroid.Instance.SdkSendMsgToHost("");
        Assert.Contains(Logged, l => l.Text == "SdkSendMsgToHost: the json argument is empty" && l.Level == LogLevel.Info);
        // A missing cmd key raises, while a cmd of null in the cases above gives -1.
        Assert.Throws<KeyNotFoundException>(() => SDKAndroid.Instance.SdkSendMsgToHost("""{"isSucc":"true"}"""));
        Assert.ThrowsAny<JsonException>(() => SDKAndroid.Instance.SdkSendMsgToHost("cmd=1"));

        // Through the message call the error is the call's own: logged there, nothing reaches the scripts.
        NativeMessage.Send("SDKAndroid", "SdkSendMsgToHost", """{"Token":"t-leak","isSucc":"true"}""");
        // A message to an unknown node gives a warning, not an exception.
        NativeMessage.Send("NoSuchNode", "SdkSendMsgToHost", """{"cmd":"1"}""");
        Frames(1);
        Assert.Contains(Errors, e => e.StartsWith("KeyNotFoundException") && e.Contains("\"cmd\""));
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("NoSuchNode"));
        Assert.Empty(ToScripts());
        Assert.DoesNotContain(Logged, l => l.Text.Contains("t-leak"));
    }
}
