/*
 * Covers InitLuaAB, which loads the script bundles named in the resource list and hands their
 * contents to the Lua file loader. Three callbacks report progress, success or failure, and the
 * tests record them as strings in _events to check their order. In release mode with script
 * bundles listed, loading goes on across frames, so a test calls Start and then ticks the loop
 * until the expected event arrives. An empty list and the development modes answer within the call
 * itself.
 */
using Config;
using Engine.Assets;
using ResLoad;
using static Ravo.Tests.KoratFixture;

namespace Ravo.Tests;

/// <summary>Loading the script bundles at boot for the Lua file loader.</summary>
public class ScriptBundleTests : HostTest
{
    readonly List<string> _events = new();

    public ScriptBundleTests()
    {
        ConfigManager.SetBuildModeForTests("Release");
    }

    void Start() => ResourcesManager.Instance.InitLuaAB(
        () => _events.Add("done"), (cur, max) => _events.Add($"{cur}/{max}"), msg => _events.Add("failed: " + msg));

    /// <summary>
    /// Ticks at most 2000 times, pausing a millisecond between ticks so that background work can
    /// advance. If the event never comes, the test fails here and does not hang.
    /// </summary>
    void FramesUntil(Func<bool> done)
    {
        for (int i = 0; i < 2000 && !done(); i++)
        {
            Loop.Tick();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "gave up waiting");
    }

    /// <summary>
    /// Pairs a bundle key with a script body. Only the key is lowercased: "Lua/Run/Startup.lua"
    /// becomes "assets/korat/lua/run/startup.lua.bytes", while the body keeps the written case and
    /// so tells the scripts apart.
    /// </summary>
    static (string, string) Script(string path) => ("assets/korat/" + path.ToLowerInvariant() + ".bytes", "return '" + path + "'");

    [Fact]
    public void Every_script_bundle_loads_at_once_and_reports_progress_as_each_completes()
    {
        new KoratFixture(Package)
            .Lua("lua/lua.ab", Script("Lua/Run/Startup.lua"))
            .Lua("lua/lua_framework.ab", Script("Lua/Framework/common/util.lua"), Script("Lua/Framework/common/list.lua"))
            .Lua("lua/lua_game.ab", Script("Lua/Game/game/hero.lua"))
            .Lua("lua/lua_bindery_lua.ab", Script("Lua/Bindery/Lua/bindery.lua"))
            .Write();
        Start();
        // No callback may run inside InitLuaAB on this path; the first one comes with a later
        // tick.
        Assert.Empty(_events);
        FramesUntil(() => _events.Contains("done"));
        Assert.Equal(["1/4", "2/4", "3/4", "4/4", "done"], _events);

        var loader = RavoLuaManager.Instance.Loader;
        // Progress counts the four bundles, but the loader holds one entry per script: the
        // framework bundle brings two, which makes five.
        Assert.Equal(5, loader.Bundles.Count);
        Assert.Equal("return 'Lua/Framework/common/list.lua'"u8.ToArray(), loader.Bundles["assets/korat/lua/framework/common/list.lua.bytes"].LoadAsset("assets/korat/lua/framework/common/list.lua.bytes"));
        Assert.Empty(ResourcesManager.Instance.loadBundles); // not counted
        // The bundles stay loaded although loadBundles has no record of them, so the counted
        // release does not reach them.
        Assert.Equal(4, AssetBundle.GetAllLoadedAssetBundles().Length);
    }

    [Fact]
    public void A_failing_script_bundle_is_named_and_ends_the_wait_without_building_lua()
    {
        new KoratFixture(Package)
            .Lua("lua/lua.ab", Script("Lua/Run/Startup.lua"))
            .Add("lua/lua_game.ab", [], true, 3, 0xBAD, [("assets/korat/lua/game/x.lua.bytes", AssetKind.Text, Text("x"))])
            .Add("lua/lua_gone.ab", [], true, 0, 0, [], path: "lua/nowhere.ab")
            .Write();
        File.Delete(Path.Combine(Package, "Korat", "lua/nowhere.ab"));
        Start();
        FramesUntil(() => _events.Any(e => e.StartsWith("failed")));
        // Two more frames give a late "done" or a second failure the chance to appear before the
        // events are counted.
        Frames(2);
        Assert.Matches("^[123]/3$", _events[0]); // the failures may finish first: progress counts every bundle done
        // One progress event and one failure: both broken bundles are named in a single message,
        // sent after the wait is over.
        Assert.Equal(2, _events.Count);
        Assert.Contains("lua/lua_game.ab", _events[1]);
        Assert.Contains("lua/lua_gone.ab", _events[1]);
        Assert.Contains(Errors, e => e.Contains("Script bundle \"lua/lua_game.ab\" did not load"));
        Assert.Contains(Errors, e => e.Contains("Script bundle \"lua/lua_gone.ab\" did not load"));
        Assert.False(RavoLuaManager.Instance.IsLuaInit());
    }

    [Fact]
    public void A_list_without_script_bundles_fails_at_once()
    {
        new KoratFixture(Package).Bundle("assetbundle/ui.ab", [], ("a.txt", AssetKind.Text, Text("a"))).Write();
        // No frame runs between this call and the check, so the failure has to be reported
        // synchronously.
        Start();
        Assert.Equal(["failed: The resource list has no script bundle (no entry with isLua set): the Lua state is not built."], _events);
        Assert.Single(Errors);
    }

    [Theory]
    [InlineData("Debug")]
    [InlineData("Test")]
    public void Development_builds_read_loose_scripts_and_do_not_wait(string mode)
    {
        ConfigManager.SetBuildModeForTests(mode);
        // In these modes success is reported at once and without progress events, and the absent
        // list is not an error.
        Start(); // no resource list at all
        Assert.Equal(["done"], _events);
        Assert.Empty(Errors);
    }
}
