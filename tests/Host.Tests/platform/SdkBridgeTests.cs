/*
 * Checks SDKManager as the single entry for game code and scripts. The channel id in the package
 * config decides which bridge SdkInit creates, so tests write that id with Channel first. Commands
 * then go down through SendMegToSdk, and results come up through SendMsgBindery to the Lua
 * function that records them. The plain SDKBase answers within the call, which is why its logout
 * is checked without running a frame.
 */
using System.Text.Json;
using Engine;
using Ravo.Testing;

namespace Ravo.Tests;

/// <summary>The facade: which bridge a build gets, the bridge of channels without an SDK, and the road to "Startup.SDK".</summary>
public sealed class SdkBridgeTests : SdkTest
{
    [Theory]
    [InlineData(1, typeof(SDKBase), "SDKBase")]
    [InlineData(7, typeof(SDKBase), "SDKBase")]
    [InlineData(2026001, typeof(SDKBase), "SDKBase")] // the iOS kind has no bridge of its own
    [InlineData(2033001, typeof(SDKAndroid), "SDKAndroid")]
    [InlineData(150102, typeof(SDKAndroid), "SDKAndroid")]
    [InlineData(2015001, typeof(SDKChannel), "SDKChannel")]
    public void SdkInit_chooses_the_bridge_from_the_channel(int channelId, Type bridge, string nodeName)
    {
        // Replaces the package written by the base constructor, and must come before SdkInit,
        // which picks the bridge from it.
        Channel(channelId);
        SDKManager.SdkInit();
        var chosen = SDKManager.sdkInstance!;
        Assert.Equal(bridge, chosen.GetType());
        Assert.Equal(nodeName, chosen.Node.Name);
        Assert.Same(Scenes.Persistent, chosen.Node.Scene);
        // Only the channel bridge starts the channel SDK; with the other two the recording SDK
        // must stay untouched.
        Assert.Equal(bridge == typeof(SDKChannel) ? ["Init"] : [], Fake.Calls);
        if (bridge == typeof(SDKAndroid)) Assert.NotNull(SDKAndroid.Instance.androidJavaClass);

        SDKManager.SdkInit(); // a second call keeps the one bridge and node
        Assert.Same(chosen, SDKManager.sdkInstance);
        Assert.Single(Scenes.Persistent.Roots, n => n.Name == nodeName);
    }

    [Fact]
    public void Without_an_sdk_logout_is_answered_at_once_copy_works_and_the_rest_is_ignored()
    {
        StartLua();
        SDKManager.SendMegToSdk((int)SDK_CMD.LOGOUT, "{}"); // no bridge yet: refused, not a crash
        Assert.Contains(Errors, e => e.Contains("SdkInit has not run"));
        Assert.Empty(ToScripts());

        SDKManager.SdkInit();
        SDKManager.SendMegToSdk((int)SDK_CMD.LOGOUT, "{}");
        // This answer holds no cmd key, unlike the Android one; the command travels beside the
        // text as a number.
        Assert.Equal([(10004, """{"isSucc":"true"}""")], ToScripts()); // no frame needed
        Assert.Contains("_____SDKBase:SendMsgToSdk", Errors);

        foreach (var cmd in new[] { SDK_CMD.LOGIN, SDK_CMD.INIT_SDK, SDK_CMD.REQ_EXIT_TIPS, SDK_CMD.SEND_ROLE_MSG })
            SDKManager.SendMegToSdk((int)cmd, "{}");
        // Three frames give a late answer time to show up; the count stays at the one logout
        // answer.
        Frames(3);
        Assert.Single(ToScripts());

        SDKManager.SendMegToSdk((int)SDK_CMD.COPY_TEXT, """{"Data":"邀请码 42"}""");
        Assert.Equal("邀请码 42", Backend.Clipboard);
        // For a copy command, a missing Data key and text that is not JSON both raise out of
        // SendMegToSdk to the caller.
        Assert.Throws<KeyNotFoundException>(() => SDKManager.SendMegToSdk((int)SDK_CMD.COPY_TEXT, "{}"));
        Assert.ThrowsAny<JsonException>(() => SDKManager.SendMegToSdk((int)SDK_CMD.COPY_TEXT, "Data=1"));
    }

    [Fact]
    public void Results_reach_Startup_SDK_only_while_lua_is_up_and_scripts_drive_the_manager()
    {
        // The result is not queued either: once Lua is up, the record is still empty.
        SDKManager.SendMsgBindery(10001, """{"isSucc":"true"}"""); // Lua is not up: dropped
        StartLua();
        Assert.Empty(ToScripts());

        // Scripts may pass a command as the enum value or as its number. The copy with bad text
        // runs under pcall, so the .NET exception turns into a Lua error that can be read
        // afterwards.
        Lua("""
            SDKManager.SdkInit()
            SDKManager.SendMegToSdk(SDK_CMD.LOGOUT, '{}')
            SDKManager.SendMegToSdk(10004, '{"from":"number"}')
            copyOk, copyErr = pcall(SDKManager.SendMegToSdk, SDK_CMD.COPY_TEXT, 'not json')
            key = SDKManager.Instance:GetPrivaceState()
            SDKManager.Instance.SDKPrivaceState = function(ok) agreed = ok end
            """);
        // Both logouts give the bridge's own answer; the text sent with the second one is not
        // echoed.
        Assert.Equal([(10004, """{"isSucc":"true"}"""), (10004, """{"isSucc":"true"}""")], ToScripts());
        Assert.Equal(false, Lua("return copyOk"));
        Assert.Contains("JsonReaderException", (string)Lua("return copyErr")!);
        Assert.Equal("arge_self_PrivaceState", Lua("return key"));

        // Invoking the callback from C# reaches the Lua function that was assigned to
        // SDKPrivaceState.
        SDKManager.PrivaceSelectCB!(true);
        Assert.Equal(true, Lua("return agreed"));
        Assert.Equal(10002.0, Lua("return SDK_CMD.LOGIN:ToInt()"));
    }

    [Fact]
    public void Channel_function_and_config_values_follow_the_build_and_the_device_id_is_the_channel_sdks()
    {
        // On build 1 the address itself is opened, and the config value does not come from the
        // channel SDK, which would give "cfg:appKey".
        SDKManager.ChannelCallFunction("https://example.com/fix");
        Assert.Equal(["https://example.com/fix"], Backend.OpenedUrls);
        Assert.Equal("10086", SDKManager.GetConfigValue("appKey"));
        Assert.Equal("device-1", SDKManager.GetDeviceId()); // through the channel bridge on any build
        Assert.Equal(0, SDKManager.GetChannelId());

        Channel(2015001);
        // On a channel build the address is not opened, so the count stays at one. Function 206 of
        // the SDK is called instead, and its return value "fn206" is logged.
        SDKManager.ChannelCallFunction("https://example.com/fix");
        Assert.Single(Backend.OpenedUrls);
        Assert.Contains("CallFunction 206", Fake.Calls);
        Assert.Contains("-------fn206", Errors);
        Assert.Equal("cfg:appKey", SDKManager.GetConfigValue("appKey"));
        // Stays 0 on both builds, whatever packChannelId holds.
        Assert.Equal(0, SDKManager.GetChannelId());
    }
}
