using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Assets;
using Tool;

namespace Ravo.Pack;

public sealed partial class ContentPacker
{
    static readonly JsonSerializerOptions s_writeJson = new(JsonRecords.Options) { WriteIndented = true };

    string ResBase => Address(_options.ResUrl ?? ServerUrl + "res/" + _options.Version + "/");
    string ServerUrl => Address(_options.ServerUrl ?? ServerFromPackConfig());
    string ResFolder => "res/" + _options.Version + "/";

    static string Address(string url) => url.EndsWith('/') ? url : url + "/";

    string ServerFromPackConfig()
    {
        var url = _pack.packUpdateUrl ?? "";
        int slash = url.LastIndexOf('/');
        if (slash <= url.IndexOf("//", StringComparison.Ordinal) + 1)
            throw new PackException($"{Shown(ResourcesFolder + "/PackConfig.json")}: packUpdateUrl \"{url}\" is not an address; give --server-url");
        return url[..(slash + 1)];
    }

    /// <summary>Puts one bundle file into the package and the server, with its resource list entry and a progress line.</summary>
    void WriteBundle(string resName, AssetBundleWriter writer, bool isLua, string what)
    {
        var bytes = writer.ToArray();
        var file = new byte[_options.Offset + bytes.Length];
        bytes.CopyTo(file, _options.Offset);
        AddFile(resName, resName, file, Crc32.Compute(bytes), (ulong)_options.Offset, isLua);
        _bundleIndex++;
        var width = _bundleCount.ToString().Length;
        Note($"[{_bundleIndex.ToString().PadLeft(width)}/{_bundleCount}] {resName,-32} {what}, {Size(file.Length)}");
    }

    void WriteRootBundle(List<AssetBundlePlan> assets, List<ScriptBundlePlan> scripts)
    {
        var direct = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var a in assets) direct[a.ResName] = a.Dependencies;
        foreach (var s in scripts) direct[s.ResName] = [];
        var writer = new AssetBundleWriter(ResLoad.ResourcesManager.KORAT);
        writer.Add("assetbundlemanifest", AssetKind.Manifest, Utf8(AssetBundleManifest.Create(direct).ToJson()));
        WriteBundle(ResLoad.ResourcesManager.KORAT, writer, isLua: false, $"the manifest of {direct.Count} bundles");
    }

    void AddFile(string name, string path, byte[] file, uint crc, ulong offset, bool isLua)
    {
        _package[HotFix.KoratPath.Folder + "/" + path] = file;
        _server[ResFolder + path] = file;
        _items.Add(new RavoItemConfig
        {
            index = _items.Count, path = path, name = name, md5 = Md5(file), length = file.Length,
            time = _options.Time, start = crc, end = offset, isLua = isLua,
        });
    }

    static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// The resource list, plain and encrypted under its MD5 name, and listed in itself. A list cannot hold its own
    /// digest, so its entry's md5 is the digest of the list written without that entry (it changes whenever any other
    /// entry or the version does); its length is the encrypted file's exact size.
    /// </summary>
    void WriteResourceList()
    {
        var listName = HotFix.KoratPath.ListFileName;
        var list = new RavoResConfig
        {
            version = _options.Version, channel = _pack.packChannelId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            url = ServerUrl, res_url = ResBase, modify_time = _options.Time, res_list = _items,
        };
        var without = Serialize(list);
        var self = new RavoItemConfig { index = _items.Count, path = listName, name = listName, md5 = Md5(without), time = _options.Time };
        _items.Add(self);
        byte[] plain, encrypted;
        long length = 0;
        do // the length is written inside what it measures; a few rounds settle it
        {
            self.length = length;
            plain = Serialize(list);
            encrypted = RavoEncrypt.DESEncrypt(plain);
            length = encrypted.Length;
        } while (length != self.length);
        _package[HotFix.KoratPath.ListRelative] = encrypted;
        _server[ResFolder + listName] = encrypted;
        _server[ResFolder + HotFix.KoratPath.ServerListName] = plain;
    }

    /// <summary>
    /// Signs the plain list's exact bytes: what a player downloads as res_list_all.txt is what it verifies, so the
    /// signature sits beside it rather than inside it.
    /// </summary>
    void SignResourceList(System.Security.Cryptography.ECDsa key)
    {
        var name = ResFolder + HotFix.KoratPath.ServerListName;
        _server[name + SigningKey.SignatureSuffix] = Encoding.ASCII.GetBytes(SigningKey.Sign(key, _server[name]));
    }

    static byte[] Serialize<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, s_writeJson);

    /// <summary>The update information (one channel: this package's) and the version file it points at.</summary>
    void WriteServerDocuments()
    {
        var infoName = (_pack.packUpdateUrl ?? "").Split('/')[^1] is { Length: > 0 } n && _options.ServerUrl == null ? n : "update_info.json";
        var target = _pack.packTarget ?? "";
        var big = _pack.packBigVer ?? "";
        // Each becomes one folder of the server's tree.
        static bool PlainName(string s) => Engine.RelativePath.Problem(s) == null && !s.Contains('/');
        if (!PlainName(target) || !PlainName(big))
            throw new PackException($"{Shown(ResourcesFolder + "/PackConfig.json")}: packTarget and packBigVer must be plain names (\"{target}\", \"{big}\")");
        var info = new UpdateInfo
        {
            gameName = "Ravo",
            gameList = [new ChannelGame { channelType = _pack.packChannelId, channelName = "channel " + _pack.packChannelId, url = ServerUrl + "{0}/{1}/version.json", version = "" }],
        };
        var version = new VersionConfig
        {
            qianggeng_url = "", maxVersion = _options.Version,
            versions = [new VersionInfo { versionCode = _options.Version, updateType = 1, url = ResBase, description = "" }],
        };
        _server[infoName] = Serialize(info);
        _server[$"{target}/{big}/version.json"] = Serialize(version);
    }

    /// <summary>
    /// Files the update server publishes beside the release (pages and pictures that scripts fetch from the web),
    /// copied as they are from Web/ to the top of server/; none may take the place of a release document.
    /// </summary>
    void PackWebFiles(List<string> files)
    {
        foreach (var rel in files)
        {
            if (!rel.StartsWith(WebFolder + "/", StringComparison.Ordinal)) continue;
            var target = rel[(WebFolder.Length + 1)..];
            if (_server.ContainsKey(target) || target.StartsWith("res/", StringComparison.Ordinal))
                throw new PackException($"{Shown(rel)}: would replace the release's own {target} on the update server");
            _server[target] = Read(rel);
        }
    }

    /// <summary>Built-in resources as they are (JSON, templates and images checked) and the design tables, encrypted.</summary>
    (int BuiltIn, int Tables) PackResources(List<string> files)
    {
        int builtIn = 0, tables = 0;
        foreach (var rel in files)
        {
            if (rel.StartsWith(ResourcesFolder + "/", StringComparison.Ordinal))
            {
                var bytes = Read(rel);
                var ext = Path.GetExtension(rel).ToLowerInvariant();
                if (ext is ".json" or ".tpl") using (ParseJson(rel, bytes)) { }
                if (ext is ".png" or ".jpg" or ".jpeg")
                {
                    try { Texture.Decode(bytes); }
                    catch (Exception e) { throw new PackException($"{Shown(rel)}: not a readable image ({e.Message})"); }
                }
                _package[rel] = bytes;
                builtIn++;
            }
            else if (rel.StartsWith(TablesFolder + "/", StringComparison.Ordinal))
            {
                if (rel.Count(c => c == '/') != 1 || !rel.EndsWith(".json", StringComparison.Ordinal))
                {
                    Note($"skipped {rel}: tables are JSON files directly in {TablesFolder}/, named after their record class");
                    continue;
                }
                var className = Path.GetFileNameWithoutExtension(rel);
                var target = $"{ResourcesFolder}/Config/{className}.bytes";
                if (_package.ContainsKey(target) || files.Contains(target, StringComparer.Ordinal))
                    throw new PackException($"{Shown(rel)}: {Shown(target)} exists as a built-in resource too");
                _package[target] = PackTable(rel, className);
                tables++;
            }
        }
        return (builtIn, tables);
    }

    // A table: DES over a UTF-8 byte order mark and the JSON, checked against its record class when the host has one.
    byte[] PackTable(string rel, string className)
    {
        var bytes = Read(rel);
        using (var doc = ParseJson(rel, bytes))
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new PackException($"{Shown(rel)}: a table is a JSON array of records");
        var json = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes[3..] : bytes;
        var type = typeof(Config.ConfigBase).Assembly.GetType(className);
        if (type != null && typeof(Config.ConfigBase).IsAssignableFrom(type)) CheckRecords(rel, json, type);
        else Note($"{rel}: the host has no record class {className}; packed unchecked");
        return RavoEncrypt.DESEncrypt([.. Encoding.UTF8.Preamble, .. json]);
    }

    void CheckRecords(string rel, byte[] json, Type type)
    {
        System.Collections.IList? records;
        try { records = (System.Collections.IList?)JsonSerializer.Deserialize(json, typeof(List<>).MakeGenericType(type), JsonRecords.Options); }
        catch (JsonException e) { throw new PackException($"{Shown(rel)}: does not fit the record class {type.FullName} ({e.Message})"); }
        var ids = new HashSet<int>();
        foreach (Config.ConfigBase r in records ?? Array.Empty<object>())
            if (!ids.Add(r.id)) throw new PackException($"{Shown(rel)}: the id {r.id} is used twice");
    }

    /// <summary>Scenes go into the package as they are; their asset references must name packed assets or built-in resources.</summary>
    int PackScenes(List<string> files, List<AssetBundlePlan> assets)
    {
        var plans = assets.ToDictionary(a => a.ResName, StringComparer.Ordinal);
        int n = 0;
        foreach (var rel in files)
        {
            if (!rel.StartsWith(ScenesFolder + "/", StringComparison.Ordinal)) continue;
            var bytes = Read(rel);
            if (rel.EndsWith(".scene", StringComparison.Ordinal))
            {
                using var doc = ParseJson(rel, bytes);
                var refs = new List<string>();
                AssetRefs(doc.RootElement, refs);
                foreach (var r in refs) Resolve(rel, r, plans);
                n++;
            }
            _package[rel] = bytes;
        }
        return n;
    }
}
