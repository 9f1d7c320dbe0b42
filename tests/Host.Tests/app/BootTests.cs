/*
 * Drives the Lua host through three situations: a full boot of the start scene, a boot that fails
 * for want of its startup script, and script lookup in bundles. The constructor selects the Debug
 * build mode and loose scripts; a test that needs something else changes the mode or the paths
 * itself. What the scripts were sent is read back from their own Startup.received tables through
 * Lua and Count, so both need a running Lua state.
 */
using Config;
using Engine;
using Ravo.Testing;

namespace Ravo.Tests;

/// <summary>Boots the sample game's start scene headless, with loose scripts as a development build reads them.</summary>
public class BootTests : HostTest
{
    static readonly string Content = TestRepository.Content;

    public BootTests()
    {
        ConfigManager.SetBuildModeForTests("Debug");
        Paths.Package = Content;
        Paths.AppData = Content;
        HostSetup.Install();
    }

    static object? Lua(string dotted) => RavoLuaManager.Instance.m_luaState!.GetGlobal(dotted);

    /// <summary>
    /// The method name holds a dot itself, as in 'Method.Update', so it is indexed as one string
    /// key in a Lua chunk; a dotted path would read it as nested tables.
    /// </summary>
    static object? Count(string method) =>
        RavoLuaManager.Instance.m_luaState!.DoString($"return Startup.received.methods['{method}']")[0];

    [Fact]
    public void Start_scene_runs_the_entry_points_and_forwards_engine_events()
    {
        // Before the state exists, forwards go nowhere and raise nothing.
        RavoLuaManager.Instance.OnApplicationPause(true);
        Assert.Null(RavoLuaManager.Instance.CallMethod("Method.Update", 0.1f));
        Assert.False(RavoLuaManager.Instance.IsLuaInit());

        Assert.True(Scenes.Load("start"));
        Frames(1); // Main starts: the services and the Lua host come up
        Assert.True(RavoLuaManager.Instance.IsLuaInit());
        Assert.Same(Node.FindActive("PreLoadRoot"), Lua("Startup.received.run.preloadRoot"));
        Assert.Same(Node.FindActive("Canvas")!.GetComponent<Engine.UI.UIRect>(), Lua("Startup.received.run.canvas"));
        Assert.Equal(("start", true), (Lua("Startup.received.run.scene"), Lua("Startup.received.run.flag")));
        Assert.False(Node.FindActive("Main/InitView")?.ActiveSelf ?? false); // the script finished the bar

        // With the frame above this makes five frames of 0.05 s, 0.25 s in all. That holds twelve
        // whole 0.02 s steps (0.24 s), and the last 0.01 s is too short for a thirteenth.
        Frames(4);
        // Main starts before the first frame's fixed steps and Update, so frame 1 forwards too.
        Assert.Equal(5.0, Count("Method.Update"));
        Assert.Equal(5.0, Count("Method.LateUpdate"));
        Assert.Equal(12.0, Count("Method.FixedUpdate")); // 0.25 s of 0.02 s steps
        Assert.Equal(0.05, (double)Lua("Startup.received.lastDelta")!, 5);
        Assert.Equal(0.02, (double)Lua("Startup.received.lastFixed")!, 5);

        Backend.IsFocused = false;
        Frames(1);
        Assert.Equal(1.0, Count("Method.OnApplicationFocus"));
        // Losing focus sends two events. Pause is the last one recorded, so it must arrive after
        // the focus event counted above.
        Assert.Equal(("Method.OnApplicationPause", true), (Lua("Startup.received.last.method"), Lua("Startup.received.last.value")));
        Loop.Shutdown();
        Assert.Equal("Method.QuitGame", Lua("Startup.received.last.method"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_function_is_logged_once_and_a_missing_startup_file_leaves_lua_off()
    {
        Assert.True(Scenes.Load("start"));
        Frames(1);
        Assert.Null(RavoLuaManager.Instance.CallFunction("Startup.Nope"));
        Assert.Null(RavoLuaManager.Instance.CallFunction("Startup.Nope"));
        Assert.Single(Logged, l => l.Text.Contains("Startup.Nope"));

        // Drops the state the start scene built, so the head folders have to be added again before
        // the next InitLuaState.
        RavoLuaManager.Reset();
        foreach (var h in new[] { "Lua", "Lua/Framework", "Lua/Game", "Lua/Bindery/Lua" }) RavoLuaManager.Instance.LauAddHeadPath(h);
        var bare = Path.Combine(Root, "bare");
        // Copies the binding scripts alone, so initialising gets as far as Run/Startup.lua and
        // fails there, not earlier.
        CopyTree(Path.Combine(Content, "Lua", "Bindery"), Path.Combine(bare, "Lua", "Bindery"));
        Paths.AppData = bare;
        var host = new Node("host").AddComponent<Probe>();
        var e = Assert.Throws<Ravo.Lua.LuaException>(() => RavoLuaManager.Instance.InitLuaState(host));
        Assert.Contains("cannot open Run/Startup.lua: No such file or directory", e.Message);
        // The failed start must leave the manager as it was before any boot: not initialised, with
        // forwards returning null.
        Assert.False(RavoLuaManager.Instance.IsLuaInit());
        Assert.Null(RavoLuaManager.Instance.CallMethod("Method.Update", 0.1f));
    }

    [Fact]
    public void Release_builds_read_scripts_from_bundles_in_head_folder_order()
    {
        var m = RavoLuaManager.Instance;
        foreach (var h in new[] { "Lua", "Lua/Framework", "Lua/Game", "Lua/Bindery/Lua" }) m.LauAddHeadPath(h);
        var asked = new List<string>();
        var map = new Dictionary<string, Ravo.Lua.ILuaBundle>
        {
            ["assets/korat/lua/game/common/util.lua.bytes"] = new FakeBundle("game", asked),
            ["assets/korat/lua/bindery/lua/common/util.lua.bytes"] = new FakeBundle("bindery", asked),
            ["assets/korat/lua/run/startup.lua.bytes"] = new FakeBundle("run", asked),
        };
        // Both the game and the bindery folder hold this script; Lua/Game was added before
        // Lua/Bindery/Lua, so its bundle wins.
        Assert.Equal("game", m.FindLuaFileNew("common/util", map)!.Text);
        // The map's keys are lower case and end in .lua.bytes, so the lookup has to fold case and
        // accept a name that already carries .lua.
        Assert.Equal("run", m.FindLuaFileNew("Run/Startup.lua", map)!.Text);
        Assert.Null(m.FindLuaFileNew("missing", map));
        // One read for each script found: the bindery bundle that lost is not opened, and the
        // missing name reaches no bundle.
        Assert.Equal(["assets/korat/lua/game/common/util.lua.bytes", "assets/korat/lua/run/startup.lua.bytes"], asked);

        // Development builds never look at the bundle map.
        m.Loader.AddSearchBundle("assets/korat/lua/run/startup.lua.bytes", map["assets/korat/lua/run/startup.lua.bytes"]);
        Paths.AppData = Root;
        Assert.Null(m.Loader.ReadFile("Run/Startup.lua"));
        ConfigManager.SetBuildModeForTests("Release");
        Assert.Equal("run"u8.ToArray(), m.Loader.ReadFile("Run/Startup"));
    }

    /// <summary>
    /// Answers any asset name with its own text, which tells the test which bundle was chosen. The
    /// list is shared by the bundles, so it keeps the order of reads across them.
    /// </summary>
    sealed class FakeBundle(string text, List<string> asked) : Ravo.Lua.ILuaBundle
    {
        public byte[]? LoadAsset(string assetName)
        {
            asked.Add(assetName);
            return System.Text.Encoding.UTF8.GetBytes(text);
        }
    }

    sealed class Probe : Behaviour;

    /// <summary>
    /// Copies files and creates the folders they need, so empty folders are left out. File.Copy
    /// does not overwrite, so a file already present in the target makes it throw.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}
