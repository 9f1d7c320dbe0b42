/*
 * Tests bundles from file to decoded asset: lookup by name and type, byte offsets, the CRC,
 * unloading, asynchronous requests and the dependency manifest. BundleFiles.Write produces a real
 * bundle file in a temporary folder and returns its path and CRC, which the tests pass to
 * AssetBundle.LoadFromFile or its asynchronous form. Failed loads are expected to give null and
 * log a reason, so many checks read Errors. Loaded bundles are registered globally by name, which
 * is why a second load of the same bundle needs an Unload first.
 */
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Serialization;
using Engine.UI;
using static Engine.Tests.BundleFiles;

namespace Engine.Tests;

public class AssetBundleTests : EngineTest
{
    readonly string _dir = Directory.CreateTempSubdirectory("ravo-bundles").FullName;

    public override void Dispose()
    {
        // The resolver is static and would otherwise outlive this test and be used by the next
        // one.
        AssetReferences.Resolver = null;
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>Resolves asset paths by file name among the loaded bundles.</summary>
    sealed class LoadedBundles : IAssetResolver
    {
        /// <summary>
        /// The folder part of the path is ignored: "anim/idle.anim" finds "idle.anim" in whichever
        /// loaded bundle has it. A bundle that has the name with another type gives null, and the
        /// search goes on.
        /// </summary>
        public object? Load(string path, Type type)
        {
            foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
                if (b.LoadAsset(Path.GetFileName(path), type) is { } a) return a;
            return null;
        }

        public string? PathOf(object asset) => null;
    }

    /// <summary>
    /// Runs engine frames until the condition holds, and none if it already does. The short sleep
    /// gives loading work outside the loop time to finish; after max frames the assertion fails
    /// instead of hanging.
    /// </summary>
    void FramesUntil(Func<bool> done, int max = 2000)
    {
        for (int i = 0; i < max && !done(); i++)
        {
            Loop.Tick();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "gave up waiting");
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_matches_the_standard_check_values(string text, uint crc)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(crc, Crc32.Compute(bytes));
        // Computing in two parts must give the same value as in one: "123456789" splits into
        // "1234" and "56789", and the empty text into two empty parts.
        int half = bytes.Length / 2;
        Assert.Equal(crc, Crc32.Append(Crc32.Compute(bytes.AsSpan(0, half)), bytes.AsSpan(half)));
    }

    [Fact]
    public void Every_entry_kind_loads_as_its_asset_type()
    {
        // Must be set before the assets are loaded, since the material, controller and template
        // refer to others by path.
        AssetReferences.Resolver = new LoadedBundles();
        // Uses a font installed on the machine; First throws if none of the candidate paths
        // exists.
        var fontFile = Font.DefaultCandidates.Select(c => c.Path).First(File.Exists);
        // Gold.png is stored twice, as texture and as sprite. The sprite entry names no texture
        // and takes the one of its own name, while Cut.png names Gold.png explicitly.
        var (path, crc) = Write(_dir, "assetbundle/ui/kit.ab", 0,
            ("Gold.png", AssetKind.Texture, Png(5, 3)),
            ("Gold.png", AssetKind.Sprite, Text("""{ "border": [1, 0, 1, 0], "pivot": [0, 1], "pixelsPerUnit": 50 }""")),
            ("Cut.png", AssetKind.Sprite, Text("""{ "texture": "Gold.png", "rect": [1, 1, 2, 2] }""")),
            ("Glow.mat", AssetKind.Material, Text("""{ "shader": "UI/Glow", "blend": "Additive", "texture": "ui/kit/Gold.png", "floats": { "_Power": 2.5 }, "colors": { "_Tint": [1, 0, 0] } }""")),
            ("Hit.wav", AssetKind.AudioClip, TinyWav()),
            ("Face.ttf", AssetKind.Font, File.ReadAllBytes(fontFile)),
            ("idle.anim", AssetKind.AnimationClip, Text("""{ "name": "idle", "length": 0.5, "loop": true, "curves": [ { "property": "localPosition.x", "curve": { "keys": [ { "time": 0, "value": 1 }, { "time": 0.5, "value": 3 } ] } } ] }""")),
            ("Hero.controller", AssetKind.AnimatorController, Text("""{ "name": "Hero", "layers": [ { "defaultState": "Idle", "states": [ { "name": "Idle", "clip": { "asset": "anim/idle.anim" } } ] } ] }""")),
            ("Bag.tpl", AssetKind.Template, Text("""{ "name": "Bag", "components": [ { "type": "Engine.UI.UIRect" }, { "type": "Engine.UI.Image", "sprite": { "asset": "ui/kit/Cut.png" }, "material": { "asset": "ui/kit/Glow.mat" } } ] }""")),
            ("notes.txt", AssetKind.Text, Text("\uFEFF你好")));
        var b = AssetBundle.LoadFromFile(path, crc)!;
        Assert.Equal("assetbundle/ui/kit.ab", b.Name);
        // Ten entries but nine names: the two Gold.png entries are listed once, in the order
        // written.
        Assert.Equal(["Gold.png", "Cut.png", "Glow.mat", "Hit.wav", "Face.ttf", "idle.anim", "Hero.controller", "Bag.tpl", "notes.txt"], b.GetAllAssetNames());

        var tex = b.LoadAsset<Texture>("gold.PNG")!; // names ignore case
        Assert.Equal((5, 3, "Gold"), (tex.Width, tex.Height, tex.Name));
        Assert.Equal(new Color32(160, 0, 200, 255), tex.GetPixel(4, 2)); // top row of the file is y = 2
        var gold = b.LoadAsset<Sprite>("Gold.png")!;
        Assert.Same(tex, gold.Texture);
        // With no rect given, the sprite covers the whole 5 by 3 texture.
        Assert.Equal((new Vector4(1, 0, 1, 0), new Vector2(0, 1), 50f, new Rect(0, 0, 5, 3)), (gold.Border, gold.Pivot, gold.PixelsPerUnit, gold.Rect));
        Assert.Equal(new Rect(1, 1, 2, 2), b.LoadAsset<Sprite>("Cut.png")!.Rect);

        var mat = b.LoadAsset<Material>("Glow.mat")!;
        // The tint is written with three numbers, and alpha comes out as 1.
        Assert.Equal(("UI/Glow", Engine.Platform.BlendMode.Additive, 2.5f, new Color(1, 0, 0, 1)), (mat.ShaderName, mat.Blend, mat.GetFloat("_Power"), mat.GetColor("_Tint")));
        // Same object, not an equal copy: the path in the material leads back to the texture
        // already decoded.
        Assert.Same(tex, mat.MainTexture);
        var clip = b.LoadAsset<AudioClip>("Hit.wav")!;
        Assert.Equal(("Hit", "wav", 1, 8000, 4L), (clip.Name, clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        Assert.True(b.LoadAsset<Font>("Face.ttf")!.HasCharacter('A'));
        var idle = b.LoadAsset<AnimationClip>("idle.anim")!;
        // 0.25 s is the middle of the 0.5 s curve, halfway between the values 1 and 3.
        Assert.Equal(2f, idle.curves[0].curve.Evaluate(0.25f), 3);
        var hero = b.LoadAsset<AnimatorController>("Hero.controller")!;
        Assert.Same(idle, hero.layers[0].states[0].clip);
        // The byte order mark at the start of the entry is not part of the text.
        Assert.Equal("你好", b.LoadAsset<TextAsset>("notes.txt")!.Text);

        var bag = b.LoadAsset<Node>("Bag.tpl")!;
        var image = bag.GetComponent<Image>()!;
        Assert.Equal(new Rect(1, 1, 2, 2), image.Sprite!.Rect);
        Assert.Same(mat, image.Material);
        Assert.Same(bag, b.LoadAsset<Node>("Bag.tpl")); // decoded once, then shared

        Assert.Null(b.LoadAsset<Sprite>("notes.txt")); // wrong type
        Assert.Null(b.LoadAsset<TextAsset>("missing.txt"));
        Assert.Same(tex, b.LoadAsset("Gold.png", typeof(object))); // any type: the first entry of the name
        // Also covers the two null results above: a wrong type or a missing name is an ordinary
        // answer and logs no error.
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_bundle_behind_a_byte_offset_loads_from_that_offset_only()
    {
        // The bundle starts at byte 37, behind junk that is no valid header.
        var (path, crc) = Write(_dir, "padded", 37, ("a.txt", AssetKind.Text, Text("A")));
        // A CRC of 0 turns that check off, so the header itself has to be what rejects the file.
        Assert.Null(AssetBundle.LoadFromFile(path, 0, 0));
        Assert.Contains(Errors, e => e.Contains(path) && e.Contains("bundle header"));
        Assert.Null(AssetBundle.LoadFromFile(path, 0, 1000));
        Assert.Contains(Errors, e => e.Contains("beyond the end of the file"));
        // The CRC covers the bundle alone, without the junk before it, so the value from Write
        // holds at any offset.
        var b = AssetBundle.LoadFromFile(path, crc, 37)!;
        Assert.Equal("A", b.LoadAsset<TextAsset>("a.txt")!.Text);
    }

    [Fact]
    public void The_crc_is_checked_unless_it_is_zero()
    {
        var (path, crc) = Write(_dir, "checked", 5, ("a.txt", AssetKind.Text, Text("A")));
        // Flipping the lowest bit gives a CRC that is certain to differ. The log must name the
        // file, the CRC found and the one expected.
        Assert.Null(AssetBundle.LoadFromFile(path, crc ^ 1, 5));
        Assert.Contains(Errors, e => e.Contains(path) && e.Contains($"{crc:x8}") && e.Contains($"{crc ^ 1:x8} was expected"));

        var bytes = File.ReadAllBytes(path);
        // The last byte of the file is the entry's single letter, so the header and the entry
        // table stay intact.
        bytes[^1] ^= 0xFF; // damage the data: only the CRC notices
        File.WriteAllBytes(path, bytes);
        Assert.Null(AssetBundle.LoadFromFile(path, crc, 5));
        // The failed loads must not have registered the name "checked", or this load would be
        // refused as a duplicate.
        var unchecked_ = AssetBundle.LoadFromFile(path, 0, 5)!;
        // The damaged byte comes back as stored: 0x41 ^ 0xFF = 0xBE.
        Assert.Equal([(byte)('A' ^ 0xFF)], unchecked_.LoadAsset<TextAsset>("a.txt")!.Bytes);
    }

    [Fact]
    public void Missing_truncated_and_duplicate_bundles_fail_with_the_reason()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_dir, "none.ab")));
        Assert.Contains(Errors, e => e.Contains("none.ab") && e.Contains("cannot be loaded"));

        var (path, _) = Write(_dir, "cut", 0, ("a.txt", AssetKind.Text, Text("hello")));
        var full = File.ReadAllBytes(path);
        var cutPath = Path.Combine(_dir, "cut.short");
        // Twenty bytes end before the header and entry table are complete.
        File.WriteAllBytes(cutPath, full[..20]);
        Assert.Null(AssetBundle.LoadFromFile(cutPath));
        Assert.Contains(Errors, e => e.Contains("cut short"));
        // Two bytes less leaves the table readable, but the data of "hello" now runs past the end
        // of the file.
        File.WriteAllBytes(cutPath, full[..^2]);
        Assert.Null(AssetBundle.LoadFromFile(cutPath));
        Assert.Contains(Errors, e => e.Contains("lies outside the bundle"));

        var first = AssetBundle.LoadFromFile(path)!;
        // The duplicate is recognised by the bundle's name, and the refusal leaves the first
        // bundle loaded.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(Errors, e => e.Contains("a bundle named \"cut\" is already loaded"));
        // Unloading frees the name, so the same file can be loaded again.
        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void Unload_with_or_without_the_loaded_assets()
    {
        var (path, _) = Write(_dir, "ui", 0,
            ("p.tpl", AssetKind.Template, Text("""{ "name": "P" }""")),
            ("t.txt", AssetKind.Text, Text("t")));
        var b = AssetBundle.LoadFromFile(path)!;
        var keptTemplate = b.LoadAsset<Node>("p.tpl")!;
        var text = b.LoadAsset<TextAsset>("t.txt")!;
        // With false, assets already handed out live on and belong to their users; the bundle
        // itself can serve no more.
        b.Unload(false);
        Assert.True(b.IsUnloaded);
        Assert.DoesNotContain(b, AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(keptTemplate.IsDestroyed);
        Assert.Equal("t", text.Text);
        Assert.Null(b.LoadAsset<TextAsset>("t.txt")); // the data is gone

        var again = AssetBundle.LoadFromFile(path)!;
        var template = again.LoadAsset<Node>("p.tpl")!;
        // The new bundle decodes its own template and knows nothing of the one kept from the first
        // load.
        Assert.NotSame(keptTemplate, template);
        // With true, the assets loaded from the bundle are destroyed along with it.
        again.Unload(true);
        Assert.True(template.IsDestroyed);
    }

    [Fact]
    public void Async_loads_finish_in_a_later_frame_and_can_be_yielded_on()
    {
        var (path, crc) = Write(_dir, "art", 9,
            ("Gold.png", AssetKind.Texture, Png(2, 2)),
            ("Gold.png", AssetKind.Sprite, Text("{}")));
        var log = new List<string>();
        var host = new Node("host").AddComponent<Probe>();
        // The routine runs to its first yield inside this call, which is why the log expects
        // "create False 0": not done, and still at frame 0.
        host.StartRoutine(Load());
        IEnumerator<object?> Load()
        {
            var create = AssetBundle.LoadFromFileAsync(path, crc, 9);
            log.Add($"create {create.IsDone} {Time.FrameCount}");
            yield return create;
            var bundle = create.AssetBundle!;
            log.Add($"bundle {bundle.Name}");
            // Asking for object gives the first entry of the name, here the texture, while the
            // typed request skips to the sprite.
            var any = bundle.LoadAssetAsync("Gold.png", typeof(object));
            var sprite = bundle.LoadAssetAsync<Sprite>("Gold.png");
            // Remembered before yielding, to show that the results arrive in a later frame even
            // for a bundle already in memory.
            int frame = Time.FrameCount;
            Assert.False(any.IsDone);
            yield return any;
            // Both requests were started together, so this one may be done already; yielding on it
            // must still let the routine go on.
            yield return sprite;
            log.Add($"{any.Asset?.GetType().Name} {sprite.Asset?.GetType().Name} later={Time.FrameCount > frame}");
        }
        FramesUntil(() => log.Count == 3);
        Assert.Equal(["create False 0", "bundle art", "Texture Sprite later=True"], log);

        // A failed request still becomes done, with a null bundle and a logged reason, so a
        // routine waiting on it is not stuck.
        var failed = AssetBundle.LoadFromFileAsync(path, crc ^ 7, 9);
        FramesUntil(() => failed.IsDone);
        Assert.Null(failed.AssetBundle);
        Assert.Contains(Errors, e => e.Contains(path) && e.Contains("was expected"));
    }

    [Fact]
    public void Requests_still_in_flight_when_the_world_resets_come_back_empty()
    {
        var (path, _) = Write(_dir, "late", 0, ("a.txt", AssetKind.Text, Text("a")));
        var b = AssetBundle.LoadFromFile(path)!;
        var asset = b.LoadAssetAsync<TextAsset>("a.txt");
        // The reset comes before any frame could deliver the asset. The request must still end,
        // with a null asset, and the reset also unloads the bundles.
        World.Reset();
        Frames(1);
        Assert.True(asset.IsDone);
        Assert.Null(asset.Asset);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void The_manifest_lists_all_dependencies_depth_first_each_once()
    {
        var m = AssetBundleManifest.Create(new Dictionary<string, IReadOnlyList<string>>
        {
            ["a"] = ["b", "d"], ["b"] = ["c"], ["c"] = [], ["d"] = ["c", "e"], ["e"] = ["a"], ["x"] = [],
        });
        // From a: b, then its c, then d, whose c is already listed, then e. The way from e back to
        // a adds nothing, as the starting bundle is left out.
        Assert.Equal(["b", "c", "d", "e"], m.GetAllDependencies("a"));
        // From d: c, then e, then a through e, then b through a. The link from a back to d closes
        // the cycle.
        Assert.Equal(["c", "e", "a", "b"], m.GetAllDependencies("d")); // a cycle ends where it began
        Assert.Equal(["b", "d"], m.GetDirectDependencies("a"));
        Assert.Empty(m.GetAllDependencies("unknown"));

        var back = AssetBundleManifest.Parse(m.ToJson());
        Assert.Equal(["a", "b", "c", "d", "e", "x"], back.GetAllAssetBundles());
        // The order of direct dependencies has to survive the JSON, because the depth-first order
        // depends on it.
        Assert.Equal(m.GetAllDependencies("d"), back.GetAllDependencies("d"));
        // A repeated bundle name and a root that is not an object are both refused as bad format.
        Assert.Throws<FormatException>(() => AssetBundleManifest.Parse("""{ "bundles": [ { "name": "a" }, { "name": "a" } ] }"""));
        Assert.Throws<FormatException>(() => AssetBundleManifest.Parse("[]"));
    }

    [Fact]
    public void A_bad_entry_logs_and_gives_null_without_breaking_the_bundle()
    {
        var (path, _) = Write(_dir, "bad", 0,
            ("broken.png", AssetKind.Texture, Text("not an image")),
            ("broken.tpl", AssetKind.Template, Text("{ nope")),
            ("fine.txt", AssetKind.Text, Text("ok")));
        // Loading the bundle does not decode its entries, so the broken ones show up when they are
        // asked for.
        var b = AssetBundle.LoadFromFile(path)!;
        Assert.Null(b.LoadAsset<Texture>("broken.png"));
        Assert.Null(b.LoadAsset<Node>("broken.tpl"));
        // One error for each of the two bad entries, naming the bundle.
        Assert.Equal(2, Errors.Count(e => e.Contains("of bundle \"bad\" cannot be loaded")));
        Assert.Equal("ok", b.LoadAsset<TextAsset>("fine.txt")!.Text);
    }

    // A mono 8 kHz, 16-bit WAV of four samples.
    static byte[] TinyWav()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // UTF-8 literals are written as bare bytes; a string would get a length prefix. The RIFF
        // size is the 36 header bytes after this field plus 8 of data.
        w.Write("RIFF"u8); w.Write(36 + 8); w.Write("WAVE"u8);
        // The casts matter, as these fields are two bytes wide. 8000 samples of 2 bytes make 16000
        // bytes a second.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        // Eight bytes at two per sample are the four samples the test expects.
        w.Write("data"u8); w.Write(8); w.Write(new byte[8]);
        return ms.ToArray();
    }
}
