/*
 * Tests the RegisterLoad calls on a small bundle that the constructor writes before it starts
 * ResourcesManager. Tests load by asset path and then read KitCount, the bundle's reference count:
 * each load raises it and UnloadAb lowers it. Asynchronous results arrive only while Frames runs
 * the loop, so a test must run frames before it looks at a callback's result. The last test drives
 * the same calls from Lua.
 */
using Ravo.Lua.Binding;
using Config;
using Engine;
using Engine.Assets;
using ResLoad;
using static Ravo.Tests.KoratFixture;

namespace Ravo.Tests;

/// <summary>The scripts' loading API on a bundle holding a texture and the sprite cut from it under one name.</summary>
public class RegisterLoadTests : HostTest
{
    /// <summary>
    /// Gold.png is stored twice, texture first, so a search by name alone and a search by type give
    /// different assets. The package must be written before InitSync, which needs its manifest.
    /// </summary>
    public RegisterLoadTests()
    {
        ConfigManager.SetBuildModeForTests("Release");
        new KoratFixture(Package)
            .Bundle("assetbundle/ui/kit.ab", [],
                ("Gold.png", AssetKind.Texture, Png(2, 2)), ("Gold.png", AssetKind.Sprite, Text("{}")), // texture first
                ("Icon.png", AssetKind.Sprite, Text("""{ "texture": "Gold.png" }""")),
                ("Glow.mat", AssetKind.Material, Text("""{ "shader": "UI/Glow" }""")),
                ("Hit.wav", AssetKind.AudioClip, TinyWav()),
                ("Bag.tpl", AssetKind.Template, Text("""{ "name": "Bag" }""")),
                ("Note.txt", AssetKind.Text, Text("note")))
            .Write();
        ResourcesManager.Instance.InitSync();
    }

    /// <summary>
    /// The lookup throws when the bundle is not loaded, so use this only while something holds it.
    /// </summary>
    static int KitCount => ResourcesManager.Instance.loadBundles["assetbundle/ui/kit.ab"].index;

    // What each asynchronous form hands its callback, and what it logs.
    public static TheoryData<string, string, string?, string?> AsyncCases => new()
    {
        { "Sprite", "ui/kit/Gold.png", null, null },          // found by name: the texture comes first
        { "Sprite", "ui/kit/Icon.png", "Sprite", null },
        { "Texture", "ui/kit/Gold.png", "Texture", null },
        { "Texture2D", "ui/kit/Gold.png", "Texture", null },
        { "Texture2D", "ui/kit/Icon.png", null, null },       // something loaded, of another type: no log
        { "Texture2D", "ui/kit/None.png", null, "加载资源失败：ui/kit/None.png" },
        { "Material", "ui/kit/Glow.mat", "Material", null },
        { "Material", "ui/kit/Note.txt", null, null },
        { "Material", "ui/kit/None.mat", null, "加载资源失败：ui/kit/None.mat" },
        { "AudioClip", "ui/kit/Hit.wav", "AudioClip", null },
        { "AudioClip", "ui/kit/None.wav", null, "加载资源失败：ui/kit/None.wav" },
        { "Prefab", "ui/kit/Bag.tpl", "Node", null },
        { "Prefab", "ui/kit/Note.txt", null, null },
        { "GameObject", "ui/kit/None.tpl", null, null },
    };

    [Theory]
    [MemberData(nameof(AsyncCases))]
    public void Asynchronous_loads_test_the_type_of_what_they_found_by_name(string form, string path, string? got, string? error)
    {
        // A list tells no call, one call and two calls apart, and records a call that passed null.
        var calls = new List<object?>();
        void Got(object? o) => calls.Add(o);
        switch (form)
        {
            case "Sprite": RegisterLoad.LoadSpriteAsync(path, Got); break;
            case "Texture": RegisterLoad.LoadTextureAsync(path, Got); break;
            case "Texture2D": RegisterLoad.LoadTextrure2DAsync(path, Got); break;
            case "Material": RegisterLoad.LoadMaterialAsync(path, Got); break;
            case "AudioClip": RegisterLoad.LoadAudioClipAsync(path, Got); break;
            case "Prefab": RegisterLoad.LoadPrefabAsync(path, Got); break;
            case "GameObject": RegisterLoad.LoadGameObjectAsync(path, Got); break;
        }
        Assert.Empty(calls); // never in the calling frame
        Frames(3);
        // Exactly one call is required, even when there is nothing to hand over. For the sprite
        // form on Gold.png the name finds the texture, which is not a Sprite, so the one call
        // carries null and the expected type name is null.
        Assert.Equal(got, Assert.Single(calls)?.GetType().Name);
        Assert.Equal(error == null ? [] : [error], Errors);
        // The count is 1 for the missing paths too, so a script has to give the reference back
        // even after a failed load.
        Assert.Equal(1, KitCount);
    }

    [Fact]
    public void Synchronous_loads_find_the_typed_asset_and_warn_when_there_is_none()
    {
        // The synchronous form searches by type, so it gets the sprite that the asynchronous form
        // misses under the same name.
        Assert.IsType<Sprite>(RegisterLoad.LoadSpriteSync("ui/kit/Gold.png"));
        Assert.IsType<Texture>(RegisterLoad.LoadTextureSync("ui/kit/Gold.png"));
        Assert.Equal("note", RegisterLoad.LoadTextAssetSync("ui/kit/Note.txt")!.Text);
        Assert.IsType<AudioClip>(RegisterLoad.LoadAudioClipSync("ui/kit/Hit.wav"));
        Assert.Equal("UI/Glow", RegisterLoad.LoadMaterialSync("ui/kit/Glow.mat")!.ShaderName);
        Assert.Null(RegisterLoad.LoadGameObjectSync("ui/kit/None.tpl"));
        // This message is a warning and has an ASCII colon, while the asynchronous one is an error
        // with a full-width colon; both are compared literally.
        Assert.Single(Logged, l => l.Level == LogLevel.Warning && l.Text == "加载资源失败:ui/kit/None.tpl");
        Assert.Equal(6, KitCount); // found or not, every load counts
    }

    [Fact]
    public void Copies_are_new_nodes_in_the_scene_and_templates_stay_asleep()
    {
        // A prefab load returns the template itself, which belongs to no scene, while the two
        // GameObject loads each make a copy.
        var template = RegisterLoad.LoadPrefabSync("ui/kit/Bag.tpl")!;
        Node? asyncCopy = null;
        RegisterLoad.LoadGameObjectAsync("ui/kit/Bag.tpl", n => asyncCopy = n);
        var copy = RegisterLoad.LoadGameObjectSync("ui/kit/Bag.tpl")!;
        // The synchronous copy exists already; the asynchronous one, though asked for first, needs
        // frames to arrive.
        Frames(2);
        Assert.NotNull(asyncCopy);
        Assert.Equal(3, new[] { template, copy, asyncCopy }.Distinct().Count());
        Assert.Same(Scenes.Active, copy.Scene);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void A_load_without_a_callback_still_counts_and_a_failed_bundle_step_never_calls_back()
    {
        // With no callback the script gets no asset, yet it still owns a reference.
        RegisterLoad.LoadSpriteAsync("ui/kit/Icon.png", null);
        Frames(2);
        Assert.Equal(1, KitCount);

        ResourcesManager.Reset(); // a manager without its manifest: the bundle step throws
        bool called = false;
        RegisterLoad.LoadSpriteAsync("ui/kit/Icon.png", _ => called = true);
        Frames(3);
        // After such a failure the caller hears nothing; the logged error, which carries the path,
        // is the only sign.
        Assert.False(called);
        Assert.Contains(Errors, e => e.StartsWith("加载ab出错ui/kit/Icon.png--->"));

        // The same asset twice, unloaded once: still loaded after a release.
        ResourcesManager.Instance.InitSync();
        // The manager is new, so the count starts from zero: two loads make 2, one UnloadAb leaves
        // 1, and UnLoadMemory must keep a bundle that is still counted.
        RegisterLoad.LoadTextAssetSync("ui/kit/Note.txt");
        RegisterLoad.LoadTextAssetSync("ui/kit/Note.txt");
        RegisterLoad.UnloadAb("ui/kit/Note.txt");
        RegisterLoad.UnLoadMemory();
        Frames(4);
        Assert.Equal(1, KitCount);
        Assert.False(ResourcesManager.Instance.loadBundles["assetbundle/ui/kit.ab"].bundle!.IsUnloaded);
    }

    [Fact]
    public void Scripts_load_with_lua_functions_as_callbacks_and_give_the_reference_back()
    {
        using var lua = new Ravo.Lua.LuaState(new RavoLuaLoader());
        // Binding comes before the script runs, since the script reaches RegisterLoad and the
        // assets' members through the bound types.
        lua.Bind(ScriptTypes.All);
        lua.DoString("""
            RegisterLoad.LoadSpriteAsync("ui/kit/Icon.png", function(s) got = s end)
            RegisterLoad.LoadPrefabAsync("ui/kit/Bag.tpl", nil)
            note = RegisterLoad.LoadTextAssetSync("ui/kit/Note.txt").Text
            """);
        Frames(3);
        Assert.IsType<Sprite>(lua.GetGlobal("got"));
        Assert.Equal("note", lua.GetGlobal("note"));
        // Three loads were made: the sprite, the prefab with a nil callback, and the text.
        Assert.Equal(3, KitCount);
        // UnloadAb takes an asset's path but lowers the count of its bundle, so three calls for
        // Note.txt also release the sprite and the prefab. At zero, UnLoadMemory can drop the
        // bundle, and the frames let that finish.
        lua.DoString("for i = 1, 3 do RegisterLoad.UnloadAb('ui/kit/Note.txt') end RegisterLoad.UnLoadMemory()");
        Frames(4);
        Assert.False(ResourcesManager.Instance.loadBundles.ContainsKey("assetbundle/ui/kit.ab"));
    }

    // A mono 8 kHz, 16-bit WAV of four samples: clips are read from their headers.
    static byte[] TinyWav()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The u8 literals are written as raw bytes; a string would get a length prefix and spoil
        // the header. The RIFF size leaves out its first 8 bytes: 36 of header plus 8 of data is
        // 44, in a file of 52 bytes.
        w.Write("RIFF"u8); w.Write(36 + 8); w.Write("WAVE"u8);
        // The numbers must agree: 8000 samples a second at 2 bytes each is 16000 bytes a second,
        // with 2 bytes a frame and 16 bits a sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        // Four samples of 2 bytes make 8 bytes of silence.
        w.Write("data"u8); w.Write(8); w.Write(new byte[8]);
        return ms.ToArray();
    }
}
