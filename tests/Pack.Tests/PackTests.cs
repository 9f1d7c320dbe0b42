/*
 * Tests the packer from end to end: content goes into a ContentFolder through Put, Pack or
 * ContentPacker.Run writes a release with a package and a server part, and the tests read the
 * files back from disk. List decrypts the resource list, Load opens a packed bundle through the
 * engine, and Run starts the command line tool as a process. Loaded bundles, the package path and
 * the config tables are static state shared by the whole process, so tests that touch them must
 * not run side by side.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Tool;
using Ravo.Testing;

namespace Ravo.Pack.Tests;

public class PackTests : IDisposable
{
    /// <summary>
    /// File name of the encrypted resource list inside package/Korat; the list also has an entry
    /// for itself under this name.
    /// </summary>
    const string ListName = "ace84e7b595a92a4d063788c09041639";
    readonly ContentFolder _c = new();

    public void Dispose() => _c.Dispose();

    static readonly string SampleContent = TestRepository.Content;

    /// <summary>
    /// Takes the bytes as they lie in the package: DES decryption first, then UTF-8 text, then
    /// JSON.
    /// </summary>
    static RavoResConfig List(byte[] encrypted) =>
        JsonRecords.FromJson<RavoResConfig>(Encoding.UTF8.GetString(RavoEncrypt.DESDecrypt(encrypted)));

    [Fact]
    public void The_sample_content_packs_the_same_bytes_twice_and_every_entry_describes_its_file()
    {
        // Only the output folder differs between the two runs, so the bytes may depend neither on
        // that path nor on the time or the order in which files are found.
        var opts = (string outDir) => PackOptions.Parse(["--content", SampleContent, "--out", outDir, "--version", "1.0.0", "--offset", "16"]);
        var first = Path.Combine(_c.Root, "a");
        var second = Path.Combine(_c.Root, "b");
        var log1 = new StringWriter();
        ContentPacker.Run(opts(first), log1);
        ContentPacker.Run(opts(second), new StringWriter());
        var a = ContentFolder.Files(first);
        var b = ContentFolder.Files(second);
        // Compared first, so that the lookup b[k] in the loop below cannot miss a key.
        Assert.Equal(a.Keys, b.Keys);
        foreach (var k in a.Keys) Assert.True(a[k].AsSpan().SequenceEqual(b[k]), k + " differs");

        var package = Path.Combine(first, "package");
        var list = List(a["package/Korat/" + ListName]);
        Assert.Equal("1.0.0", list.version);
        Assert.Equal(["assetbundle/art.ab", "assetbundle/art/battle.ab", "assetbundle/art/ui.ab", "assetbundle/materials.ab", "lua/lua.ab", "lua/lua_bindery_lua.ab", "lua/lua_framework.ab", "lua/lua_game.ab", "Korat", ListName],
            list.res_list.Select(e => e.name));
        // Each index is the entry's position in the list, 0 to 9 for the ten names above.
        Assert.Equal(Enumerable.Range(0, list.res_list.Count), list.res_list.Select(e => e.index));
        foreach (var e in list.res_list)
        {
            var file = a["package/Korat/" + e.path];
            // The package and the server must hold the same bytes, the server in a folder named by
            // the version.
            Assert.Equal(file, a["server/res/1.0.0/" + e.path]);
            Assert.Equal(e.length, file.Length);
            Assert.Equal(e.name!.StartsWith("lua/"), e.isLua);
            if (e.name == ListName)
            {
                // The list cannot hold a checksum of itself, since writing it in would change the
                // file; start and end are zero and the md5 check is skipped.
                Assert.Equal((0u, 0ul), (e.start, e.end));
                continue;
            }
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(file)), e.md5);
            // The field names mislead: end holds the --offset value, 16, and start holds the
            // CRC-32 of what follows those first 16 bytes, while md5 covers the whole file.
            Assert.Equal(16ul, e.end);
            Assert.Equal(Crc32.Compute(file.AsSpan(16)), e.start);
        }
        // The plain list on the server is the encrypted one's text.
        Assert.Equal(RavoEncrypt.DESDecrypt(a["package/Korat/" + ListName]), a["server/res/1.0.0/res_list_all.txt"]);
        Assert.Contains("package/Resources/PackConfig.json", a.Keys);
        Assert.Contains("package/Scenes/start.scene", a.Keys);

        // One progress line per bundle, then the summary.
        var lines = log1.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Nine is the number of list entries without the list itself: the eight bundles of the
        // summary, and Korat.
        Assert.Equal(9, lines.Count(l => l.TrimStart().StartsWith('[')));
        Assert.StartsWith("ravo-pack: 4 asset bundles (24 assets), 4 script bundles (15 scripts)", lines[^1]);
    }

    [Fact]
    public void Bundles_follow_folders_scripts_follow_head_folders_and_references_become_dependencies()
    {
        // UI/Icons and UI/Panels become two bundles; Bag.tpl and Glow.mat refer to assets in other
        // bundles, Logo.tpl to one in Resources. Among the scripts a folder named Run makes no
        // bundle of its own: Lua/Run goes to lua.ab and Lua/Game/Run to lua_game.ab, whereas
        // Lua/Bindery/Lua gives lua_bindery_lua.ab.
        _c.Put("UI/Icons/Gold.png", ContentFolder.Png(4, 4))
            .Put("UI/Icons/Gold.sprite", """{ "border": [1, 1, 1, 1] }""")
            .Put("UI/Icons/Coin.png", ContentFolder.Png(2, 2))
            .Put("UI/Panels/Bag.tpl", """{ "name": "Bag", "components": [ { "type": "Engine.UI.Image", "sprite": { "asset": "UI/Icons/Gold.png" } } ] }""")
            .Put("UI/Panels/Glow.mat", """{ "texture": "Effects/Glow.png" }""")
            .Put("UI/Panels/Logo.tpl", """{ "name": "Logo", "components": [ { "type": "Engine.UI.RawImage", "texture": { "asset": "ui/logo" } } ] }""")
            .Put("Effects/Glow.png", ContentFolder.Png(1, 1))
            .Put("Resources/ui/logo.png", ContentFolder.Png(1, 1))
            .Put("Lua/Run/Startup.lua", "return 1")
            .Put("Lua/Game/Run/Startup.lua", "return 2")
            .Put("Lua/Game/notes.txt", "not a script")
            .Put("Lua/Bindery/Lua/bindery.lua", "return 3");
        _c.Pack();
        var files = ContentFolder.Files(Path.Combine(_c.Out, "package"));
        var manifest = Load(files, "Korat", "Korat").LoadAsset<AssetBundleManifest>("assetbundlemanifest")!;
        Assert.Equal(["assetbundle/effects.ab", "assetbundle/ui/icons.ab", "assetbundle/ui/panels.ab", "lua/lua.ab", "lua/lua_bindery_lua.ab", "lua/lua_game.ab"],
            manifest.GetAllAssetBundles());
        // Three references but two dependencies: the logo comes from Resources, which is in none
        // of the bundles listed above.
        Assert.Equal(["assetbundle/effects.ab", "assetbundle/ui/icons.ab"], manifest.GetDirectDependencies("assetbundle/ui/panels.ab"));

        var icons = Load(files, "assetbundle/ui/icons.ab", "icons");
        // Gold.sprite is not an asset of its own; its settings make Gold.png load as a Sprite,
        // while Coin.png, without such a file, stays a Texture.
        Assert.Equal(["Coin.png", "Gold.png"], icons.GetAllAssetNames());
        Assert.IsType<Sprite>(icons.LoadAsset("Gold.png", typeof(object))); // a cut sprite comes before its texture
        Assert.IsType<Texture>(icons.LoadAsset("Coin.png", typeof(object)));
        var game = Load(files, "lua/lua_game.ab", "game");
        // Script assets are named by their whole path in lower case with .bytes added, so the two
        // Startup.lua files have different names even apart from their bundles.
        Assert.Equal(["assets/korat/lua/game/run/startup.lua.bytes"], game.GetAllAssetNames());
        Assert.Equal("return 1", Encoding.UTF8.GetString(Load(files, "lua/lua.ab", "lua").LoadAsset<TextAsset>("assets/korat/lua/run/startup.lua.bytes")!.Bytes));
        Assert.Contains("skipped Lua/Game/notes.txt", _c.Log);
        // Loaded bundles belong to the process and not to this test, so they are unloaded before
        // another test loads its own.
        AssetBundle.UnloadAllAssetBundles(true);
    }

    /// <summary>
    /// Opens one packed bundle by its path below package/Korat. LoadFromFile wants a file, so the
    /// bytes go through a temporary one, whose tag and process id keep it apart from other loads.
    /// It is deleted as soon as the load returns, so assets are fetched after the path is gone. A
    /// bundle the packer did not write already fails at the dictionary lookup.
    /// </summary>
    static AssetBundle Load(SortedDictionary<string, byte[]> files, string path, string tag)
    {
        var tmp = Path.Combine(Path.GetTempPath(), $"ravo-pack-{tag}-{Environment.ProcessId}.ab");
        File.WriteAllBytes(tmp, files["Korat/" + path]);
        try { return AssetBundle.LoadFromFile(tmp)!; }
        finally { File.Delete(tmp); }
    }

    [Fact]
    public void Tables_are_encrypted_over_a_byte_order_mark_and_read_back_by_the_host()
    {
        _c.Put("Tables/Config.Level.json", """[ { "id": 1, "levelUp": 5, "exp": 10 }, { "id": 2, "levelUp": 5, "exp": 30 } ]""")
            .Put("Tables/Custom.Thing.json", """[ { "id": 1 } ]""");
        var summary = _c.Pack();
        // Both tables count, although the host has a record class for only one of them: a table
        // without a class is noted in the log, not refused.
        Assert.Equal(2, summary.Tables);
        var bytes = File.ReadAllBytes(Path.Combine(_c.Out, "package/Resources/Config/Config.Level.bytes"));
        var plain = RavoEncrypt.DESDecrypt(bytes);
        // The UTF-8 byte order mark takes the first three bytes of the decrypted text, so the JSON
        // starts at index 3.
        Assert.Equal(Encoding.UTF8.Preamble.ToArray(), plain[..3]);
        Assert.StartsWith("[ { \"id\": 1", Encoding.UTF8.GetString(plain[3..]));
        Assert.Contains("the host has no record class Custom.Thing", _c.Log);

        // Points the host at this release, so that ConfigManager reads the table just packed. Once
        // loaded, the table stays in the static ConfigDatas; the finally block removes it, or a
        // later lookup in this process could get these rows.
        Engine.Paths.Package = Path.Combine(_c.Out, "package");
        try
        {
            Assert.Equal(30, Config.ConfigManager.GetConfigById<Config.Level>(2)!.exp);
            // Both rows have levelUp 5, so the key finds two records.
            Assert.Equal(2, Config.ConfigManager.GetConfigDataByUnionKey<Config.Level>("levelUp", 5)!.Count);
        }
        finally { Config.ConfigManager.ConfigDatas.Remove("Config.Level"); }
    }

    // Each broken content folder stops the packer with one message naming the file; nothing is written.
    public static TheoryData<string, string[], string> Broken => new()
    {
        { "unreadable image", ["Art/Bad.png=not a png"], "Art/Bad.png: not a readable image" },
        { "template that does not parse", ["UI/Bag.tpl={ \"name\": "], "UI/Bag.tpl: not valid JSON" },
        { "two assets, one name", ["UI/Gold.png=@png", "UI/gold.png=@png"], "two assets of bundle \"assetbundle/ui.ab\" with one name" },
        { "two folders, one bundle", ["UI/A/x.txt=a", "ui/a/y.txt=b"], "both folders make the bundle \"assetbundle/ui/a.ab\"" },
        { "missing reference", ["UI/Bag.tpl={ \"name\": \"Bag\", \"x\": { \"asset\": \"UI/None.png\" } }"], "UI/Bag.tpl: the asset \"UI/None.png\" it refers to is neither" },
        { "reference leaving the content", ["UI/Glow.mat={ \"texture\": \"../secret.png\" }"], "UI/Glow.mat: the asset reference \"../secret.png\" must be a path inside" },
        { "dependency circle", ["A/a.tpl={ \"x\": { \"asset\": \"B/b.txt\" } }", "B/b.tpl={ \"x\": { \"asset\": \"A/a.tpl\" } }", "B/b.txt=b"], "circle: assetbundle/a.ab → assetbundle/b.ab → assetbundle/a.ab" },
        { "sprite settings without an image", ["UI/Gold.sprite={}"], "UI/Gold.sprite: no image of the same name" },
        { "bad sprite settings", ["UI/Gold.png=@png", "UI/Gold.sprite=[oops"], "UI/Gold.sprite: not valid JSON" },
        { "table of another shape", ["Tables/Config.Level.json=[ { \"id\": \"one\" } ]"], "Tables/Config.Level.json: does not fit the record class Config.Level" },
        { "table with an id twice", ["Tables/Config.Level.json=[ { \"id\": 1 }, { \"id\": 1 } ]"], "Tables/Config.Level.json: the id 1 is used twice" },
        { "scene with a missing asset", ["Scenes/s.scene={ \"roots\": [ { \"name\": \"a\", \"x\": { \"asset\": \"Art/none.png\" } } ] }"], "Scenes/s.scene: the asset \"Art/none.png\"" },
        { "a server folder that leaves the release", ["Resources/PackConfig.json={ \"packChannelId\": 7, \"packBigVer\": \"..\", \"packTarget\": \"linux\", \"packUpdateUrl\": \"http://updates.example/game/update_info.json\" }"], "packTarget and packBigVer must be plain names" },
        { "asset folder named like a script bundle", ["lua/Icons/Gold.png=@png"], "lua/Icons: an asset folder may not be named like a script bundle (\"lua/icons.ab\")" },
        { "scripts that differ in case", ["Lua/Run/A.lua=1", "Lua/Run/a.lua=2"], "both scripts have the name \"assets/korat/lua/run/a.lua.bytes\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_content_folder_stops_with_the_file_named(string what, string[] files, string message)
    {
        // After the failure this file must be the only one below the output folder, so the packer
        // may neither clear the earlier release nor write any of the new one before the content
        // has passed its checks.
        Directory.CreateDirectory(Path.Combine(_c.Out, "package"));
        File.WriteAllText(Path.Combine(_c.Out, "package", "old"), "an earlier release");
        foreach (var f in files)
        {
            var (rel, text) = (f[..f.IndexOf('=')], f[(f.IndexOf('=') + 1)..]);
            if (text == "@png") _c.Put(rel, ContentFolder.Png(1, 1)); else _c.Put(rel, text);
        }
        var e = Assert.Throws<PackException>(() => _c.Pack());
        Assert.Contains(message, e.Message);
        Assert.Equal(["package/old"], ContentFolder.Files(_c.Out).Keys);
        _ = what; // names the case in the test list
    }

    [Fact]
    public void The_command_line_reports_one_clear_line_and_its_exit_code()
    {
        // Code 1 is for content that cannot be packed, here a folder that is missing; code 2 below
        // is for an option with a bad value.
        var missing = Run("--content", Path.Combine(_c.Root, "nowhere"), "--out", _c.Out, "--version", "1.0.0");
        Assert.Equal(1, missing.Code);
        Assert.Equal($"ravo-pack: {Path.Combine(_c.Root, "nowhere")}: the content folder does not exist", missing.Err.Trim());

        var bad = Run("--content", _c.Content, "--out", _c.Out, "--version", "one");
        Assert.Equal(2, bad.Code);
        Assert.StartsWith("ravo-pack: --version needs dot-separated numbers", bad.Err);

        var ok = Run("--content", _c.Content, "--out", _c.Out, "--version", "1.0.0", "--quiet");
        Assert.Equal(0, ok.Code);
        // With --quiet a good run writes nothing to stderr and no more than one line to stdout.
        Assert.Equal("", ok.Err);
        Assert.Single(ok.Out.Trim().Split('\n'));
    }

    /// <summary>
    /// Runs the tool that lies beside the test assembly and returns its exit code and both outputs;
    /// ContentBoundaryTests uses it too. Arguments go through ArgumentList, so paths with spaces
    /// need no quoting.
    /// </summary>
    internal static (int Code, string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ravo-pack.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs: a child that fills a pipe nobody empties
        // would block, and the wait below would use up its 60 s.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "ravo-pack did not exit");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void The_server_part_points_from_the_update_information_to_this_version()
    {
        _c.Put("UI/a.txt", "a");
        _c.Pack();
        var server = Path.Combine(_c.Out, "server");
        var info = JsonRecords.FromJson<UpdateInfo>(File.ReadAllText(Path.Combine(server, "update_info.json")));
        var channel = Assert.Single(info.gameList);
        Assert.Equal(7, channel.channelType);
        // The published address is a pattern, filled with the target and then the big version. The
        // result must agree with the place on disk that is read next, linux/2.0.0/version.json
        // below server.
        var versionUrl = string.Format(channel.url!, "linux", "2.0.0");
        Assert.Equal("http://updates.example/game/linux/2.0.0/version.json", versionUrl);
        var version = JsonRecords.FromJson<VersionConfig>(File.ReadAllText(Path.Combine(server, "linux/2.0.0/version.json")));
        var release = Assert.Single(version.versions);
        Assert.Equal(("1.2.3", 1, "http://updates.example/game/res/1.2.3/"), (release.versionCode, release.updateType, release.url));
        Assert.True(File.Exists(Path.Combine(server, "res/1.2.3/res_list_all.txt")));

        // Packs again over the release just written. Both addresses are given without a slash at
        // the end and must come back with one, so that a relative path can be appended to them.
        _c.Pack("--server-url", "https://cdn.example/x", "--res-url", "https://files.example/v1");
        // The server's copy of the list is plain JSON, so it is read without the decryption in
        // List.
        var list = JsonRecords.FromJson<RavoResConfig>(File.ReadAllText(Path.Combine(server, "res/1.2.3/res_list_all.txt")));
        Assert.Equal(("https://cdn.example/x/", "https://files.example/v1/"), (list.url, list.res_url));
    }

    [Fact]
    public void Web_files_are_published_as_they_are_and_never_over_a_release_document()
    {
        var png = ContentFolder.Png(3, 2);
        _c.Put("Web/demo/pic.png", png).Put("Web/hello.txt", "hi");
        var summary = _c.Pack();
        var server = ContentFolder.Files(Path.Combine(_c.Out, "server"));
        // The leading Web/ falls away: Web/demo/pic.png is published as demo/pic.png, byte for
        // byte.
        Assert.Equal(png, server["demo/pic.png"]);
        Assert.Equal("hi"u8.ToArray(), server["hello.txt"]);
        // ServerFiles counts every file below server, the web files and the release's own
        // together.
        Assert.Equal(server.Count, summary.ServerFiles);
        Assert.DoesNotContain(ContentFolder.Files(Path.Combine(_c.Out, "package")).Keys, k => k.Contains("pic.png") || k.Contains("web/"));

        // Without its Web/ prefix, each of these lands on a path that the release itself writes,
        // so publishing it would replace the update information, the version document or the Korat
        // file.
        foreach (var clash in new[] { "Web/update_info.json", "Web/linux/2.0.0/version.json", "Web/res/1.2.3/Korat" })
        {
            // A new folder for each clash, so that the file from one round cannot be what makes
            // the next one fail.
            using var c = new ContentFolder();
            c.Put(clash, "{}");
            var e = Assert.Throws<PackException>(() => c.Pack());
            Assert.Contains(clash, e.Message);
        }
    }
}
