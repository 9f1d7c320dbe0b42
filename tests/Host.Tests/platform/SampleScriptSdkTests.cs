using System.Text.Json;
using Config;
using Engine;
using Ravo.Testing;

namespace Ravo.Tests;

/// <summary>The sample game's scripts receive SDK results with the login token and never log it.</summary>
public sealed class SampleScriptSdkTests : HostTest
{
    static readonly string Content = TestRepository.Content;

    public SampleScriptSdkTests()
    {
        TestWorld.ClearMainThread();
        ConfigManager.SetBuildModeForTests("Debug");
        Paths.Package = Content;
        Paths.AppData = Content;
        HostSetup.Install();
    }

    public override void Dispose()
    {
        TestWorld.ClearMainThread();
        base.Dispose();
    }

    [Fact]
    public void A_login_reaches_Startup_SDK_and_the_token_is_in_no_log_line()
    {
        Assert.True(Scenes.Load("start"));
        Frames(1);
        Assert.True(RavoLuaManager.Instance.IsLuaInit());

        SDKAndroid.Instance.Init(); // the desktop activity
        SDKAndroid.Instance.SendMsgToSdk((int)SDK_CMD.LOGIN, "{}");
        Frames(1);
        var state = RavoLuaManager.Instance.m_luaState!;
        // Lua numbers come back as doubles, so the expected value must be 10002.0; a boxed int
        // would not compare equal.
        Assert.Equal(10002.0, state.GetGlobal("Startup.received.sdk.cmd"));
        var json = (string)state.GetGlobal("Startup.received.sdk.json")!;
        var token = JsonSerializer.Deserialize<Dictionary<string, string>>(json)!["Token"];
        Assert.NotEmpty(token);
        // The script received the real token, but its log line has to show the masked form.
        Assert.Contains(Logged, l => l.Text.StartsWith("Startup.SDK: 10002 ") && l.Text.Contains("\"Token\":\"***\""));
        Assert.DoesNotContain(Logged, l => l.Text.Contains(token));
    }
}
