using Config;
using Engine;
using Engine.UI;
using Ravo.Pack;
using ResLoad;
using Ravo.Testing;

namespace Ravo.Tests;

/// <summary>Boots the start scene as a release player does: scenes, built-in resources and scripts from a packed release.</summary>
public class ReleaseBootTests : HostTest
{
    static readonly string Content = TestRepository.Content;
    readonly string _release;

    public ReleaseBootTests()
    {
        _release = Path.Combine(Root, "release");
        ContentPacker.Run(PackOptions.Parse(["--content", Content, "--out", _release, "--version", "1.0.0", "--offset", "8", "--quiet"]), new StringWriter());
        ConfigManager.SetBuildModeForTests("Release");
        Paths.Package = Path.Combine(_release, "package");
        Paths.AppData = Path.Combine(Root, "no-loose-scripts");
        HostSetup.Install();
    }

    // Float arithmetic: 3 / 4 * 0.9 is 0.67499995.
    static bool Near(float a, float b) => Math.Abs(a - b) < 1e-6f;

    List<float> Boot(Func<bool> until)
    {
        Assert.True(Scenes.Load("start"));
        var bar = Node.FindActive("Main/InitView/Bar")!.GetComponent<Slider>()!;
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);
        for (int i = 0; i < 2000 && !until(); i++)
        {
            Loop.Tick();
            if (!until()) Thread.Sleep(1);
        }
        Assert.True(until(), "the boot did not get there");
        return values;
    }

    [Fact]
    public void The_start_scene_runs_the_scripts_from_the_packed_script_bundles()
    {
        var values = Boot(RavoLuaManager.Instance.IsLuaInit);
        // Four script bundles: the host takes the bar to 0.9 as they complete, the script finishes it.
        Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f, 1f], values, Near);

        var lua = RavoLuaManager.Instance.m_luaState!;
        Assert.Equal("start", lua.GetGlobal("Startup.received.run.scene"));
        Assert.Equal([true, true], lua.DoString("return package.loaded['common.util'] ~= nil, package.loaded['game.welcome'] ~= nil"));
        Assert.NotNull(Node.FindActive("Canvas/PreLoadRoot/Hello"));
        var loader = RavoLuaManager.Instance.Loader;
        Assert.Contains("assets/korat/lua/run/startup.lua.bytes", loader.Bundles.Keys);
        Assert.Contains("assets/korat/lua/bindery/lua/bindery.lua.bytes", loader.Bundles.Keys);
        Assert.NotNull(ResourcesManager.Instance.abManifest);
        // The root bundle, and the widgets' art that the start screen's button sprite comes from.
        Assert.Equal(["Korat", "assetbundle/art/ui.ab"], ResourcesManager.Instance.loadBundles.Keys);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_damaged_script_bundle_stops_the_boot_with_its_name_on_the_screen()
    {
        var file = Path.Combine(_release, "package", "Korat", "lua", "lua_game.ab");
        var bytes = File.ReadAllBytes(file);
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
        bool failed() => Errors.Any(e => e.StartsWith("The Lua state is not built"));
        var values = Boot(failed);
        Frames(3);
        // The bundles load side by side, so how many finish before the damaged one fails varies; the bar counts
        // only bundles that loaded, a quarter of 0.9 each, and never reaches 0.9.
        Assert.InRange(values.Count, 0, 3);
        for (int i = 0; i < values.Count; i++) Assert.Equal((i + 1) * 0.225f, values[i], 1e-6f);
        Assert.False(RavoLuaManager.Instance.IsLuaInit());
        var label = Node.FindActive("Main/InitView/Label")!.GetComponent<Text>()!;
        Assert.Contains("lua/lua_game.ab", label.text);
        Assert.Contains(Errors, e => e.Contains(file) && e.Contains("was expected"));
    }
}
