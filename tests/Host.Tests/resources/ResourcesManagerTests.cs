/*
 * Exercises the life of a bundle in the resource manager: resolving a path, loading with
 * dependencies, counting references, and releasing in stages. KoratFixture writes the bundles, the
 * list and the root manifest bundle; InitSync then loads that manifest, which other bundles need
 * for their dependencies. Each load raises counts in loadBundles, UnloadAb lowers them and queues
 * names in unloads, and UnLoadMemory starts a release that finishes only as frames run. The
 * constructor selects the release mode before any test touches the manager.
 */
using Ravo.Lua;
using Config;
using Engine;
using Engine.Assets;
using ResLoad;
using static Ravo.Tests.KoratFixture;

namespace Ravo.Tests;

/// <summary>The resource manager in a release build, on small hand-written bundles.</summary>
public class ResourcesManagerTests : HostTest
{
    public ResourcesManagerTests()
    {
        ConfigManager.SetBuildModeForTests("Release");
    }

    static ResourcesManager M => ResourcesManager.Instance;

    /// <summary>
    /// Returns -99 for a bundle without a record, which keeps "no record" apart from a record whose
    /// count has fallen to 0 and which still awaits release.
    /// </summary>
    int Count(string resName) => M.loadBundles.TryGetValue(resName, out var i) ? i.index : -99;

    /// <summary>
    /// Declares direct dependencies only: a needs b, and b needs c. That a also needs c has to come
    /// from the manifest.
    /// </summary>
    void Chain() => new KoratFixture(Package)
        .Bundle("assetbundle/a.ab", ["assetbundle/b.ab"], ("x.txt", AssetKind.Text, Text("ax")), ("y.txt", AssetKind.Text, Text("ay")))
        .Bundle("assetbundle/b.ab", ["assetbundle/c.ab"], ("x.txt", AssetKind.Text, Text("bx")))
        .Bundle("assetbundle/c.ab", [], ("x.txt", AssetKind.Text, Text("cx")))
        .Write();

    /// <summary>
    /// The folder part is lowercased and gets ".ab", even if it already ends so: "Lua/Run.ab/x"
    /// gives "lua/run.ab.ab". The asset name keeps its case. Resource names gain the prefix
    /// "assetbundle/", except for the root "Korat" and paths under "lua/". An asset without a
    /// folder gives an empty bundle path, hence the bare "assetbundle/".
    /// </summary>
    [Theory]
    [InlineData("ui/icons/Gold.png", "ui/icons.ab", "assetbundle/ui/icons.ab", "Gold.png")]
    [InlineData("UI/Icons/Gold.png", "ui/icons.ab", "assetbundle/ui/icons.ab", "Gold.png")]
    [InlineData("Korat", "Korat", "Korat", "Korat")]
    [InlineData("Gold.png", "", "assetbundle/", "Gold.png")]
    [InlineData("Lua/Run.ab/x", "lua/run.ab.ab", "lua/run.ab.ab", "x")]
    public void Asset_paths_resolve_to_bundle_paths_and_resource_names(string assetPath, string bundlePath, string resName, string assetName)
    {
        Assert.Equal(bundlePath, ResourcesManager.GetAssetBundlePath(assetPath));
        Assert.Equal(resName, ResourcesManager.GetResName(bundlePath));
        Assert.Equal(assetName, ResourcesManager.GetAssetName(assetPath));
    }

    [Fact]
    public void A_dependency_chain_counts_the_last_bundle_once_per_chain_and_unloading_balances_it()
    {
        Chain();
        M.InitSync();
        Assert.Equal(1, Count("Korat"));
        Assert.Equal("ax", M.LoadAssetFormABSync<TextAsset>("a/x.txt")!.Text);
        // The manifest lists b and c for a, and c again for b. So c is counted twice, once through
        // a and once through b, while a and b are counted once each.
        Assert.Equal((1, 1, 2), (Count("assetbundle/a.ab"), Count("assetbundle/b.ab"), Count("assetbundle/c.ab")));

        M.UnloadAb("a/x.txt");
        Assert.Equal((0, 0, 0), (Count("assetbundle/a.ab"), Count("assetbundle/b.ab"), Count("assetbundle/c.ab")));
        // Each lowered count queues the name, so c stands here twice for its steps from 2 to 1 and
        // from 1 to 0. The release has to cope with such repeats.
        Assert.Equal(["assetbundle/a.ab", "assetbundle/b.ab", "assetbundle/c.ab", "assetbundle/c.ab"], M.unloads);
        // Taken before the release, because the record disappears from loadBundles with the bundle
        // and could no longer be asked.
        var c = M.loadBundles["assetbundle/c.ab"].bundle!;
        M.UnLoadMemory();
        Frames(4);
        Assert.True(c.IsUnloaded);
        Assert.Equal(["Korat"], M.loadBundles.Keys);
        Assert.Empty(M.unloads);
    }

    [Fact]
    public void A_bundle_still_counted_survives_a_memory_release_and_goes_with_the_next()
    {
        Chain();
        M.InitSync();
        var first = M.LoadAssetFormABSync<TextAsset>("c/x.txt");
        // The second load returns the same asset object but still raises the count, so each load
        // needs its own UnloadAb.
        Assert.Same(first, M.LoadAssetFormABSync<TextAsset>("c/x.txt"));
        Assert.Equal(2, Count("assetbundle/c.ab"));
        M.UnloadAb("c/x.txt");
        M.UnLoadMemory();
        Frames(4);
        Assert.Equal(1, Count("assetbundle/c.ab"));
        // The release empties the queue even though c stays loaded with a count of 1. Only the
        // next UnloadAb queues it again, which is what lets the second release remove it.
        Assert.Empty(M.unloads);
        Assert.False(M.loadBundles["assetbundle/c.ab"].bundle!.IsUnloaded);

        M.UnloadAb("c/x.txt");
        M.UnLoadMemory();
        Frames(4);
        Assert.False(M.loadBundles.ContainsKey("assetbundle/c.ab"));
    }

    /// <summary>
    /// Records one sample per frame in LateUpdate, after that frame's updates and before the work
    /// at the end of the frame. This makes visible in which part of a frame a release step happens.
    /// </summary>
    sealed class Watcher : Behaviour
    {
        public Func<string>? Look;
        public readonly List<string> Seen = new();
        protected override void LateUpdate() => Seen.Add(Look!());
    }

    /// <summary>
    /// Inlining is forbidden so that the tracked object is unreachable once this method returns.
    /// Inlined, a reference could live on in the test's own stack frame and the sweep would not
    /// find it collectable.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void TrackGarbage(Action release) => AssetMemory.Track(new object(), release);

    /// <summary>
    /// Follows three stages after UnLoadMemory: the bundle goes in the first frame's update,
    /// unreferenced assets are swept at the end of that frame, and Lua collects in the third. The
    /// three words of each sample stand for these in order, so "True True False" means that only
    /// Lua is still outstanding.
    /// </summary>
    [Fact]
    public void Memory_is_released_in_stages_over_frames()
    {
        Chain();
        M.InitSync();
        M.LoadAssetFormABSync<TextAsset>("c/x.txt");
        var c = M.loadBundles["assetbundle/c.ab"].bundle!;
        var lua = new LuaState(new RavoLuaLoader());
        RavoLuaManager.Instance.m_luaState = lua;
        // The proxy loses its only reference at once, so its __gc handler sets luaSwept when Lua
        // next completes a collection.
        lua.DoString("local p = newproxy(true); getmetatable(p).__gc = function() luaSwept = true end; p = nil");
        bool swept = false;
        TrackGarbage(() => swept = true);
        var watch = new Node("watch").AddComponent<Watcher>();
        watch.Look = () => $"{c.IsUnloaded} {swept} {lua.GetGlobal("luaSwept") != null}";
        // One frame runs first so that the watcher is active, and its sample is dropped; the next
        // sample then belongs to the first frame after the release request.
        Frames(1);
        watch.Seen.Clear();

        M.UnloadAb("c/x.txt");
        M.UnLoadMemory();
        // The call by itself unloads nothing; the first stage waits for a frame.
        Assert.False(c.IsUnloaded);
        Frames(1);
        // The bundle goes in this frame's update; the engine's sweep runs at its end.
        Assert.Equal(["True False False"], watch.Seen);
        Assert.True(swept);
        Frames(1);
        Assert.Equal("True True False", watch.Seen[^1]);
        Frames(1);
        Assert.True(lua.GetGlobal("luaSwept") is true);
    }

    [Fact]
    public void Unknown_and_never_loaded_bundles_change_nothing()
    {
        Chain();
        M.InitSync();
        M.UnloadAb("a/x.txt");
        M.Unload("assetbundle/nowhere.ab");
        Assert.Empty(M.unloads);
        Assert.Equal(["Korat"], M.loadBundles.Keys);

        // Without a folder the name resolves to "assetbundle/", which matches no bundle. The
        // failure is logged twice, by the bundle read and by the asset load, and leaves no record.
        Assert.Null(M.LoadAssetFormABSync<TextAsset>("Gold.png"));
        Assert.Contains(Errors, e => e.StartsWith("读取ab失败：assetbundle/-->"));
        Assert.Contains(Errors, e => e.StartsWith("加载ab出错Gold.png--->"));
        Assert.False(M.loadBundles.ContainsKey("assetbundle/"));
        Assert.Null(M.LoadAssetFormABSync<TextAsset>("a/missing.txt")); // a bundle that is there, an asset that is not
        // The bundle did load, so it stays counted although the caller got null. A balancing
        // UnloadAb is still needed.
        Assert.Equal(1, Count("assetbundle/a.ab"));
    }

    [Fact]
    public void The_root_bundle_loads_without_a_manifest_and_nothing_else_does()
    {
        Chain();
        // InitSync has not run, so there is no manifest to ask for the dependencies of a. The load
        // fails before anything is recorded.
        Assert.Null(M.LoadAssetFormABSync<TextAsset>("a/x.txt"));
        Assert.Contains(Errors, e => e.StartsWith("加载ab出错a/x.txt--->") && e.Contains("manifest"));
        Assert.Empty(M.loadBundles);

        var manifest = M.LoadAssetFormABSync<AssetBundleManifest>("Korat", ResourcesManager.manifest)!;
        // The manifest answers with the whole chain, not just the direct dependency b.
        Assert.Equal(["assetbundle/b.ab", "assetbundle/c.ab"], manifest.GetAllDependencies("assetbundle/a.ab"));
        Assert.Equal(["Korat"], M.loadBundles.Keys);
    }

    /// <summary>
    /// Separates two kinds of failure. A bundle whose file exists but fails its CRC leaves a record
    /// with a count of 1 and a null bundle, so code reading loadBundles must allow for null. An
    /// entry whose file is absent, or whose path leads out of the Korat folder, leaves nothing
    /// behind.
    /// </summary>
    [Fact]
    public void A_wrong_crc_keeps_a_record_without_a_bundle_while_missing_entries_and_unsafe_paths_keep_none()
    {
        var outside = Path.Combine(Root, "outside.ab");
        // The outside file is a real bundle, so following either path would load it and the final
        // FindLoaded would find it. A missing or broken file could not show that.
        File.WriteAllBytes(outside, new Engine.Assets.AssetBundleWriter("assetbundle/evil.ab").ToArray());
        new KoratFixture(Package)
            .Add("assetbundle/bad.ab", [], false, 0, 0x10, [("x.txt", AssetKind.Text, Text("x"))])
            .Add("assetbundle/far.ab", [], false, 0, 0, [], path: "../../outside.ab")
            .Add("assetbundle/abs.ab", [], false, 0, 0, [], path: outside)
            .Add("assetbundle/gone.ab", [], false, 0, 0, [], path: "gone/never.ab")
            .Write();
        // Leaves the list entry in place while its file is gone.
        File.Delete(Path.Combine(Package, "Korat", "gone/never.ab"));
        M.InitSync();

        Assert.Null(M.LoadAssetFormABSync<TextAsset>("bad/x.txt"));
        Assert.Contains(Errors, e => e.Contains("bad.ab") && e.Contains("was expected"));
        Assert.True(M.loadBundles.TryGetValue("assetbundle/bad.ab", out var info) && info.bundle == null && info.index == 1);

        foreach (var (asset, res) in new[] { ("far/x", "assetbundle/far.ab"), ("abs/x", "assetbundle/abs.ab"), ("gone/x", "assetbundle/gone.ab") })
        {
            Assert.Null(M.LoadAssetFormABSync<TextAsset>(asset));
            Assert.Contains(Errors, e => e.StartsWith("读取ab失败：" + res + "-->"));
            Assert.False(M.loadBundles.ContainsKey(res));
        }
        // Only the relative and the absolute path leave the folder; the third entry stays inside
        // it and fails simply for want of a file.
        Assert.Equal(2, Errors.Count(e => e.Contains("leaves the Korat folder")));
        Assert.Null(AssetBundle.FindLoaded("assetbundle/evil.ab"));
    }

    [Fact]
    public void The_writable_copy_of_a_bundle_wins_over_the_packaged_one()
    {
        Chain();
        new KoratFixture(Writable).Bundle("assetbundle/c.ab", [], ("x.txt", AssetKind.Text, Text("downloaded"))).Write();
        // The stored list is the packaged one (its CRC is the packaged file's): downloaded files never stand without a list.
        File.Copy(Path.Combine(Package, "Korat", HotFix.KoratPath.ListFileName), Path.Combine(Writable, "Korat", HotFix.KoratPath.ListFileName), overwrite: true);
        // The writable fixture's root bundle knows only c. With it removed, the root comes from
        // the package, whose manifest describes the whole chain.
        File.Delete(Path.Combine(Writable, "Korat", "Korat"));
        var c = Tool.RavoUnits.GetResItemConfig("assetbundle/c.ab")!;
        // Changes the cached entry itself, so it must happen before c is loaded: the downloaded
        // file differs from the packaged one that the listed value was made for.
        c.start = 0;
        M.InitSync();
        Assert.Equal("downloaded", M.LoadAssetFormABSync<TextAsset>("c/x.txt")!.Text);
        // Lookup goes file by file: a has no writable copy, so its path still points into the
        // package, with forward slashes.
        Assert.Equal(Path.Combine(Package, "Korat", "assetbundle/a.ab").Replace('\\', '/'), ResourcesManager.GetAbPath("assetbundle/a.ab"));
    }

    [Fact]
    public void Templates_find_their_assets_in_the_dependencies_already_loaded()
    {
        HostSetup.Install();
        new KoratFixture(Package)
            .Bundle("assetbundle/ui/panels.ab", ["assetbundle/ui/icons.ab"], ("Bag.tpl", AssetKind.Template, Text("""
                { "name": "Bag", "components": [ { "type": "Engine.UI.UIRect" }, { "type": "Engine.UI.Image", "sprite": { "asset": "ui/icons/Icon.png" } } ] }
                """)))
            .Bundle("assetbundle/ui/icons.ab", [], ("Icon.png", AssetKind.Texture, Png(4, 4)), ("Icon.png", AssetKind.Sprite, Text("{}")))
            .Write();
        M.InitSync();
        var bag = RegisterLoad.LoadPrefabSync("ui/panels/Bag.tpl")!;
        var icons = M.loadBundles["assetbundle/ui/icons.ab"];
        Assert.Same(icons.bundle!.LoadAsset<Sprite>("Icon.png"), bag.GetComponent<Engine.UI.Image>()!.Sprite);
        Assert.Equal(1, icons.index); // the reference did not count the bundle again
        var copy = RegisterLoad.LoadGameObjectSync("ui/panels/Bag.tpl")!;
        Assert.NotSame(bag, copy);
        // Loading the game object gives a separate node, but its image points to the very same
        // sprite as the prefab's.
        Assert.Same(bag.GetComponent<Engine.UI.Image>()!.Sprite, copy.GetComponent<Engine.UI.Image>()!.Sprite);
        Assert.Empty(Errors);
    }
}
