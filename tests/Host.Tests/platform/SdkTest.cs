using System.Numerics;
using Config;
using Engine;
using Engine.UI;
using Ravo.Testing;
using Ravo.Sdk;

namespace Ravo.Tests;

/// <summary>
/// A world for the SDK bridges: a package of the given channel, the recording channel SDK in place of the
/// desktop one, and (on request) a Lua state whose "Startup.SDK" keeps every message it gets.
/// </summary>
public abstract class SdkTest : HostTest
{
    static readonly string Content = TestRepository.Content;

    const string RecordingStartup = """
        Startup = { sdk = {} }
        function Startup.Run() end
        function Startup.CallMethod() end
        function Startup.SDK(cmd, json)
          table.insert(Startup.sdk, type(cmd) .. ":" .. tostring(cmd) .. "|" .. json)
        end
        """;

    protected SdkTest(int channelId = 1)
    {
        TestWorld.ClearMainThread();
        ConfigManager.SetBuildModeForTests("Debug");
        SDKChannel.ChannelSdk = Fake;
        Channel(channelId);
    }

    protected RecordingChannelSdk Fake { get; } = new();

    protected void Channel(int id)
    {
        WritePackageFile("Resources/PackConfig.json", $$"""{ "packChannelId": {{id}}, "packBigVer": "1.0.0" }""");
        ChannelManager.Reset();
    }

    /// <summary>Builds the Lua state from a startup script that records what "Startup.SDK" receives.</summary>
    protected void StartLua()
    {
        var bindery = Path.Combine(Content, "Lua", "Bindery");
        foreach (var f in Directory.EnumerateFiles(bindery, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Paths.AppData, "Lua", "Bindery", Path.GetRelativePath(bindery, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }
        var startup = Path.Combine(Paths.AppData, "Lua", "Run", "Startup.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(startup)!);
        File.WriteAllText(startup, RecordingStartup);
        var lua = RavoLuaManager.Instance;
        foreach (var h in new[] { "Lua", "Lua/Framework", "Lua/Game", "Lua/Bindery/Lua" }) lua.LauAddHeadPath(h);
        lua.InitLuaState(new Node("LuaHost").AddComponent<Host>());
    }

    /// <summary>Runs a chunk in the state; its first result, if any.</summary>
    protected static object? Lua(string code) => RavoLuaManager.Instance.m_luaState!.DoString(code) is { Length: > 0 } r ? r[0] : null;

    /// <summary>What reached "Startup.SDK", in order: (command, JSON text); commands arrive as Lua numbers.</summary>
    protected static List<(int Cmd, string Json)> ToScripts()
    {
        var all = (string)Lua("return table.concat(Startup.sdk, '\\n')")!;
        var list = new List<(int, string)>();
        foreach (var line in all.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.StartsWith("number:", line);
            var bar = line.IndexOf('|');
            list.Add((int.Parse(line[7..bar]), line[(bar + 1)..]));
        }
        return list;
    }

    protected static void ClearScripts() => Lua("Startup.sdk = {}");

    /// <summary>Presses and releases the left button over the middle of <paramref name="graphic"/>.</summary>
    protected void Click(Graphic graphic)
    {
        var corners = new Vector3[4];
        graphic.UIRect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        Backend.Input.MousePosition = new Vector2(centre.X, centre.Y);
        Backend.Input.MouseButtons[0] = true;
        Frames(1);
        Backend.Input.MouseButtons[0] = false;
        Frames(1);
    }

    public override void Dispose()
    {
        TestWorld.ClearMainThread();
        base.Dispose();
    }

    sealed class Host : Behaviour;
}

/// <summary>A channel SDK that records every call and lets a test raise the listener's events.</summary>
public sealed class RecordingChannelSdk : IChannelSdk
{
    public readonly List<string> Calls = new();
    public readonly List<ChannelRole> Roles = new();
    public bool OwnExitDialog;
    public IChannelSdkListener? Listener { get; private set; }

    public IChannelSdk GetSdk() => this;
    public void SetListener(IChannelSdkListener? listener) => Listener = listener;
    public void Init() => Calls.Add("Init");
    public void Login() => Calls.Add("Login");
    public void Logout() => Calls.Add("Logout");
    public void ExitWithDialog() => Calls.Add("ExitWithDialog");
    public void EndGame() => Calls.Add("EndGame");
    public bool HasOwnExitDialog() => OwnExitDialog;
    public void ReportCreateRole(ChannelRole role) { Calls.Add("ReportCreateRole"); Roles.Add(role); }
    public void ReportEnterServer(ChannelRole role) { Calls.Add("ReportEnterServer"); Roles.Add(role); }
    public void ReportLevelUp(ChannelRole role) { Calls.Add("ReportLevelUp"); Roles.Add(role); }
    public string CallFunction(int funcType) { Calls.Add("CallFunction " + funcType); return "fn" + funcType; }
    public string GetConfigValue(string key) => "cfg:" + key;
    public string GetDeviceId() => "device-1";
    public void ShowPrivacy() => Calls.Add("ShowPrivacy");
    public string GetChannelName() => "recording";
    public string GetChannelVersion() => "9.9";
    public int GetChannelType() => 42;
}
