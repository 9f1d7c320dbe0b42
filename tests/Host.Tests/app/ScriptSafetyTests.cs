/*
 * Runs the Lua host with scripts that hang, reach for withheld functions or receive very large
 * payloads. Boot starts the full RavoLuaManager, either on the repository's own scripts or on a
 * Startup.lua given as text, and attaches a Forwarder that carries frames to Lua; the Lua helper
 * then evaluates code in that running state. The sandbox tests skip Boot and apply ScriptSafety to
 * a bare LuaState instead. The build mode is set through a static call, so each test sets it
 * before it creates a state.
 */
using Ravo.Testing;
using System.Text;
using Ravo.Lua;
using Config;
using Engine;

namespace Ravo.Tests;

/// <summary>The Lua host against hostile scripts: a hanging callback, the sandbox per build, the mode flags, big payloads.</summary>
public class ScriptSafetyTests : HostTest
{
    static readonly string Content = TestRepository.Content;

    public ScriptSafetyTests()
    {
        // Both roots point at the repository content, so Boot without an argument runs the sample
        // scripts; tests that need another root change the path afterwards.
        Paths.Package = Content;
        Paths.AppData = Content;
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    sealed class Forwarder : Behaviour
    {
        protected override void Update() => RavoLuaManager.Instance.ListenToFrameUpdate(Time.DeltaTime);
    }

    /// <summary>
    /// With a startup text, AppData moves to a folder under Root that receives a copy of the
    /// Bindery files and the text as Lua/Run/Startup.lua, while Package stays as the constructor
    /// set it. With null, neither path changes.
    /// </summary>
    void Boot(string? startup = null)
    {
        if (startup != null)
        {
            Paths.AppData = Path.Combine(Root, "scripts");
            var bindery = Path.Combine(Content, "Lua", "Bindery");
            foreach (var f in Directory.EnumerateFiles(bindery, "*", SearchOption.AllDirectories))
            {
                // The relative path keeps the subfolders below Bindery. File.Copy refuses to
                // overwrite, so this branch can run only once per Root.
                var target = Path.Combine(Paths.AppData, "Lua", "Bindery", Path.GetRelativePath(bindery, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            var file = Path.Combine(Paths.AppData, "Lua", "Run", "Startup.lua");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, startup);
        }
        var m = RavoLuaManager.Instance;
        // The search folders are registered first, so they are in place when InitLuaState runs.
        foreach (var h in new[] { "Lua", "Lua/Framework", "Lua/Game", "Lua/Bindery/Lua" }) m.LauAddHeadPath(h);
        m.InitLuaState(new Node("LuaHost").AddComponent<Forwarder>());
    }

    /// <summary>
    /// Needs Boot first, because m_luaState is taken as non-null. The array holds one entry per
    /// value the Lua code returns.
    /// </summary>
    static object?[] Lua(string code) => RavoLuaManager.Instance.m_luaState!.DoString(code);

    [Fact]
    public void A_callback_that_never_returns_is_stopped_with_its_traceback_and_the_frames_go_on()
    {
        ConfigManager.SetBuildModeForTests("Debug");
        HostOptions.Current = HostOptions.Current with { ScriptTimeLimitSeconds = 0.3 };
        Boot("""
            Startup = { updates = 0 }
            function Startup.Run() end
            local function spin() while true do end end
            function Startup.CallMethod(method)
              if method ~= "Method.Update" then return end
              Startup.updates = Startup.updates + 1
              if Startup.updates == 2 then spin() end
            end
            """);
        Frames(4);
        Assert.Equal(4.0, Lua("return Startup.updates")[0]);
        // Exactly one error shows that the frames after the stopped one ran without a further
        // report.
        var error = Assert.Single(Errors);
        Assert.Contains("the script ran for more than 0.3 s and was stopped by the watchdog", error);
        Assert.Contains("Startup.lua:3:", error);
        Assert.Contains("stack traceback:", error);
        Assert.Contains("in function 'spin'", error);
    }

    /// <summary>
    /// The Release row sets the unsafe option and must still be sandboxed, the Debug row leaves it
    /// off, and in the Test row the option opens the sandbox. The limit is in seconds: 20 for
    /// Release, 5 for the other two.
    /// </summary>
    [Theory]
    [InlineData("Release", true, true, 20)]
    [InlineData("Debug", false, true, 5)]
    [InlineData("Test", true, false, 5)]
    public void Release_builds_are_always_sandboxed_and_development_builds_unless_a_setting_says_so(string mode, bool allowUnsafe, bool sandboxed, double limit)
    {
        ConfigManager.SetBuildModeForTests(mode);
        HostOptions.Current = HostOptions.Current with { AllowUnsafeScripts = allowUnsafe };
        if (mode == "Release") Paths.Package = Path.Combine(Root, "none"); // no script bundles: only the state is built here
        var state = new LuaState(new RavoLuaLoader());
        using var dog = ScriptSafety.Apply(state);
        Assert.Equal(TimeSpan.FromSeconds(limit), dog.TimeLimit);
        // 1024 shifted left by 20 is 1,073,741,824 bytes, which is 1 GiB.
        Assert.Equal(1024L << 20, dog.MemoryLimit);
        // The parentheses around pcall keep just its success flag. Without a command os.execute
        // starts no program, so the call is harmless where the sandbox is open.
        Assert.Equal(!sandboxed, state.DoString("return (pcall(os.execute))")[0]);
        state.Dispose();
    }

    [Fact]
    public void A_release_state_keeps_its_watchdog_while_scripts_lose_the_hooks_and_the_registry()
    {
        ConfigManager.SetBuildModeForTests("Release");
        HostOptions.Current = HostOptions.Current with { ScriptTimeLimitSeconds = 0.3 };
        Paths.Package = Path.Combine(Root, "none");
        var state = new LuaState(new RavoLuaLoader());
        try
        {
            using var dog = ScriptSafety.Apply(state);
            var e = Assert.Throws<LuaException>(() => state.DoString("while true do end"));
            Assert.Contains("stopped by the watchdog", e.Message);
            // The stopped loop above shows that the watchdog works in this state; these two calls
            // must then be refused, each with its own name in the message.
            foreach (var (call, what) in new[] { ("debug.sethook()", "debug.sethook"), ("debug.getregistry()", "debug.getregistry") })
                Assert.Contains($"{what} is not available to scripts in this build", Assert.Throws<LuaException>(() => state.DoString(call)).Message);
        }
        finally { state.Dispose(); }
    }

    [Theory]
    [InlineData("Debug", true, false, false)]
    [InlineData("Test", false, true, false)]
    [InlineData("Release", false, false, true)]
    public void The_mode_flags_read_the_same_through_Instance_and_on_the_class(string mode, bool debug, bool test, bool release)
    {
        // All rows boot in Debug and switch the mode afterwards, so the flags must follow the
        // current mode and not the one at boot.
        ConfigManager.SetBuildModeForTests("Debug");
        Boot();
        ConfigManager.SetBuildModeForTests(mode);
        var flags = Lua("""
            local C = Config.ConfigManager
            local I = C.Instance
            return I.IS_DEBUG, I.IS_TEST, I.IS_RELEASE, C.IS_DEBUG, C.IS_TEST, C.IS_RELEASE
            """);
        Assert.Equal(new object?[] { debug, test, release, debug, test, release }, flags);
    }

    [Fact]
    public void The_sample_script_logs_long_payloads_cut_with_their_length()
    {
        ConfigManager.SetBuildModeForTests("Debug");
        Boot();
        Logged.Clear();
        // 16 * 1024 * 1024 is the 16777216 that the log line must report.
        var big = Encoding.ASCII.GetBytes(new string('z', 16 * 1024 * 1024));
        RavoLuaManager.Instance.CallFunction(RegisterCrl.LUA_RECEIVE_CALL, 2001, new LuaByteBuffer(big));
        RavoLuaManager.Instance.CallFunction(RegisterCrl.LUA_RECEIVE_CALL, 2001, new LuaByteBuffer("{\"text\":\"hi\"}"u8.ToArray()));
        var lines = Logged.Select(l => l.Text).Where(t => t.StartsWith("Startup.Receive:", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("Startup.Receive: 2001 (16777216 bytes) zzz", lines[0]);
        // A length of at most 400 proves the cut, and the reported byte count still shows the full
        // size; the 13-byte message below is logged whole.
        Assert.InRange(lines[0].Length, 256, 400);
        Assert.Equal("Startup.Receive: 2001 (13 bytes) {\"text\":\"hi\"}", lines[1]);
    }
}
