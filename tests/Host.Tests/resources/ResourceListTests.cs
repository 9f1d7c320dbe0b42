/*
 * Checks how the resource list and the JSON configuration are read, and what callers get when a
 * document is missing, empty, damaged or incomplete. The list tests write encrypted JSON into the
 * Korat folder of the package, of the writable storage, or of both, then read it through
 * RavoUnits, which keeps the entries in a shared cache. That cache fills on the first lookup, so
 * files must be on disk before it. The remaining tests cover version comparison, reading records
 * by field name, and the singletons built from PackConfig and ModeConfig.
 */
using System.Text;
using Config;
using HotFix;
using Tool;

namespace Ravo.Tests;

public class ResourceListTests : HostTest
{
    const string ListName = "ace84e7b595a92a4d063788c09041639";

    static byte[] Encrypted(string json) => RavoEncrypt.DESEncrypt(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Builds the plain JSON of a list. With $$""" only doubled braces interpolate, so single
    /// braces stay literal. Each path is the name plus ".ab", so the entry
    /// "assetbundle/ui/icons.ab" gets the path "assetbundle/ui/icons.ab.ab" and a lookup by the
    /// former can match only the name. The start value 4294967295 is the largest uint and would
    /// overflow an int field.
    /// </summary>
    static string ListJson(string version, params (string name, bool lua)[] items) =>
        "{ \"version\": \"" + version + "\", \"res_list\": [" + string.Join(",", items.Select((it, i) =>
            $$"""{ "index": {{i}}, "path": "{{it.name}}.ab", "name": "{{it.name}}", "md5": "m{{i}}", "length": 12, "start": 4294967295, "end": 3, "isLua": {{(it.lua ? "true" : "false")}} }""")) + "] }";

    [Fact]
    public void The_writable_list_wins_over_the_packaged_one()
    {
        Directory.CreateDirectory(Path.Combine(Package, "Korat"));
        File.WriteAllBytes(Path.Combine(Package, "Korat", ListName), Encrypted(ListJson("1.0.0", ("Korat", false), ("lua/run", true))));
        var packaged = Tool.RavoUnits.StreamList()!;
        Assert.Equal("1.0.0", packaged.version);
        Assert.Equal(uint.MaxValue, packaged.res_list[0].start);
        Assert.Null(Tool.RavoUnits.PersistentList());

        // The second list has an entry the first lacks, so finding icons.ab below proves that the
        // cache was filled from the writable list. It is written before the first lookup, since
        // later lookups use the entries already cached.
        RavoFile.WriteBytes(Path.Combine(Writable, "Korat", ListName), Encrypted(ListJson("1.0.2", ("Korat", false), ("lua/run", true), ("assetbundle/ui/icons.ab", false))));
        Assert.Equal("1.0.2", Tool.RavoUnits.PersistentList()!.version);
        Assert.Equal(3UL, Tool.RavoUnits.GetResItemConfig("assetbundle/ui/icons.ab")!.end);
        Assert.Equal(["lua/run"], Tool.RavoUnits.GetLuaItemList().Keys);
        Assert.Null(Tool.RavoUnits.GetResItemConfig("missing"));
    }

    [Fact]
    public void Lists_without_entries_or_with_a_name_twice()
    {
        // A missing res_list leaves an empty list, so callers can enumerate it. A zero-length file
        // instead counts as no list at all and gives null, as the end of this test shows.
        RavoFile.WriteBytes(Path.Combine(Writable, "Korat", ListName), Encrypted("{ \"version\": \"1.0.0\" }"));
        Assert.Empty(Tool.RavoUnits.PersistentList()!.res_list);
        RavoFile.WriteBytes(Path.Combine(Writable, "Korat", ListName), Encrypted(ListJson("1.0.0", ("a", false), ("a", true))));
        // The second "a" differs from the first in isLua, yet neither replaces the other: a
        // repeated name ends the fill with an exception.
        Assert.Throws<ArgumentException>(Tool.RavoUnits.GetItemList);
        RavoFile.WriteBytes(Path.Combine(Writable, "Korat", ListName), []);
        Assert.Null(Tool.RavoUnits.PersistentList());
    }

    [Fact]
    public void A_stored_list_that_does_not_decrypt_gives_way_to_the_package_list_at_boot()
    {
        Directory.CreateDirectory(Path.Combine(Package, "Korat"));
        File.WriteAllBytes(Path.Combine(Package, "Korat", ListName), Encrypted(ListJson("1.0.0", ("lua/run", true))));
        // Three raw bytes stand for a damaged list. The lookup must log one error and still answer
        // from the package list.
        RavoFile.WriteBytes(Path.Combine(Writable, "Korat", ListName), [1, 2, 3]);
        Assert.Equal(["lua/run"], Tool.RavoUnits.GetLuaItemList().Keys);
        Assert.Single(Errors, e => e.StartsWith("The stored resource list is unreadable", StringComparison.Ordinal));
        // Clearing forces the next lookup to read the lists again; otherwise the filled cache
        // could answer and the check for a second error would prove nothing.
        Tool.RavoUnits.ClearRestList();
        Assert.Equal(["lua/run"], Tool.RavoUnits.GetLuaItemList().Keys); // set aside once: no second error
        Assert.Single(Errors, e => e.StartsWith("The stored resource list is unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void The_stored_list_is_named_by_the_digest_of_the_server_list_name() =>
        Assert.Equal(KoratPath.ListFileName, FileTool.StrMd5(KoratPath.ServerListName));

    /// <summary>
    /// An explicit null differs from a missing field: it is assigned over any default. Both forms
    /// must be skipped while the cache is filled, leaving it empty, and lookups then return null.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": "1.0.0", "res_list": null }""")]
    [InlineData("""{ "version": "1.0.0", "res_list": [ null ] }""")]
    public void A_null_list_or_entry_in_the_package_list_fills_the_cache_with_nothing(string json)
    {
        Directory.CreateDirectory(Path.Combine(Package, "Korat"));
        File.WriteAllBytes(Path.Combine(Package, "Korat", ListName), Encrypted(json));
        Tool.RavoUnits.GetItemList();
        Assert.Empty(Tool.RavoUnits.resItems);
        Assert.Null(Tool.RavoUnits.GetResItemConfig("a"));
    }

    /// <summary>
    /// The result is true only when v1 is newer. Parts compare as numbers: 1.0.10 beats 1.0.9,
    /// though as text "10" sorts before "9". When v1 runs out first (1.2 against 1.2.5) the answer
    /// is a quiet false; when v2 runs out first, or a part is not a number, it is false with a
    /// logged error.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.1.9", true, false)]
    [InlineData("1.1.9", "1.2.0", false, false)]
    [InlineData("1.2", "1.2.5", false, false)]
    [InlineData("1.2.5", "1.2", false, true)]
    [InlineData("1.0.10", "1.0.9", true, false)]
    [InlineData("1.x", "1.0", false, true)]
    public void Compare_version(string v1, string v2, bool newer, bool logs)
    {
        Assert.Equal(newer, RavoTool.CompareVersion(v1, v2));
        Assert.Equal(logs, Errors.Any(e => e.StartsWith("比较版本出错")));
    }

    [Fact]
    public void Update_documents_read_by_field_name()
    {
        // The url keeps its {0} and {1} through parsing; the caller fills them in afterwards with
        // the target and the version.
        var info = JsonRecords.FromJson<UpdateInfo>("""
            { "gameName": "g", "gameList": [ { "channelType": 150102, "url": "http://h/{0}/{1}/v.json", "version": "1.0.0" } ] }
            """);
        Assert.Equal("http://h/and/1.0.0/v.json", string.Format(info.gameList[0].url!, "and", "1.0.0"));
        // The field "extra" has no counterpart in the record and must not make parsing fail.
        var ver = JsonRecords.FromJson<VersionConfig>("""
            { "open_ip_whitelist": true, "ip_whitelist": ["1.2.3.4"], "versions": [ { "versionCode": "1.0.1", "updateType": 0 } ], "extra": 1 }
            """);
        Assert.Equal(0, ver.versions[0].updateType);
        Assert.Equal(["1.2.3.4"], ver.ip_whitelist);
        var item = JsonRecords.FromJson<RavoItemConfig>("{ \"length\": 2147483647 }");
        Assert.Equal(int.MaxValue, item.length);
    }

    [Theory]
    [InlineData(150102, 1)]
    [InlineData(2033001, 1)]
    [InlineData(2026001, 2)]
    [InlineData(2015001, 3)]
    [InlineData(150301, 0)]
    [InlineData(7, 0)]
    public void Sdk_kind_by_channel(int channel, int kind)
    {
        // An empty object is enough here: the instance cannot be created without PackConfig, but
        // the kind is worked out from the argument.
        WritePackageFile("Resources/PackConfig.json", "{}");
        Assert.Equal(kind, ChannelManager.Instance.GetSDKPlatform(channel));
    }

    [Fact]
    public void Package_and_mode_configuration()
    {
        WritePackageFile("Resources/PackConfig.json", """{ "packChannelId": 150102, "packBigVer": "1.0.0", "packTarget": "and", "sdkPlatform": 1 }""");
        WritePackageFile("Resources/ModeConfig.json", """{ "resChinese": true, "openGuide": true }""");
        var ch = ChannelManager.Instance;
        // The package file names no update address, and the property then reads as an empty
        // string, not null.
        Assert.Equal((150102, "1.0.0", "and", "", 1), (ch.CHANNEL_ID, ch.BIG_VERSION, ch.TARGET, ch.UPDATE_URL, ch.SDK_CHANMEL));
        var cfg = ConfigManager.Instance;
        Assert.True(cfg.IS_CHINESE && cfg.OPEN_GUIDE && !cfg.IS_PASS);
        cfg.IS_CHINESE = false; // scripts may change it for the rest of the process
        Assert.False(ConfigManager.Instance.IS_CHINESE);
        Assert.True(ConfigManager.IS_RELEASE && !ConfigManager.IS_DEBUG && !ConfigManager.IS_TEST);
    }

    [Fact]
    public void Missing_or_empty_configuration()
    {
        // A failed first access must not stick: once the file exists, the same property succeeds.
        // An empty file counts as a configuration with default values, so the channel is 0,
        // whereas malformed JSON throws.
        var e = Assert.Throws<InvalidOperationException>(() => ChannelManager.Instance);
        Assert.Contains("PackConfig", e.Message);
        WritePackageFile("Resources/PackConfig.json", "");
        Assert.Equal(0, ChannelManager.Instance.CHANNEL_ID);
        WritePackageFile("Resources/ModeConfig.json", "{ broken");
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => ConfigManager.Instance);
    }
}
