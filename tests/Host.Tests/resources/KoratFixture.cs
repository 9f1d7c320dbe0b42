using System.Text;
using Engine.Assets;
using Tool;

namespace Ravo.Tests;

/// <summary>
/// Writes a small "Korat" folder by hand: bundles with their list entries, the root bundle with the manifest,
/// and the encrypted resource list. Entries can be given a wrong CRC, an offset or an unsafe path.
/// </summary>
public sealed class KoratFixture(string area)
{
    readonly List<RavoItemConfig> _items = new();
    readonly Dictionary<string, IReadOnlyList<string>> _deps = new();

    public string Folder => Path.Combine(area, "Korat");

    public KoratFixture Bundle(string resName, string[] deps, params (string Name, AssetKind Kind, byte[] Data)[] entries) =>
        Add(resName, deps, false, 0, 0, entries);

    public KoratFixture Lua(string resName, params (string AssetName, string Script)[] scripts) =>
        Add(resName, [], true, 0, 0, scripts.Select(s => (s.AssetName, AssetKind.Text, Encoding.UTF8.GetBytes(s.Script))).ToArray());

    public KoratFixture Add(string resName, string[] deps, bool isLua, int offset, uint crcFlip, (string Name, AssetKind Kind, byte[] Data)[] entries, string? path = null)
    {
        var w = new AssetBundleWriter(resName);
        foreach (var (name, kind, data) in entries) w.Add(name, kind, data);
        var bytes = w.ToArray();
        path ??= resName;
        if (!path.Contains("..") && !Path.IsPathRooted(path))
        {
            var file = Path.Combine(Folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, [.. new byte[offset], .. bytes]);
        }
        _items.Add(new RavoItemConfig
        {
            index = _items.Count, name = resName, path = path, md5 = "", length = bytes.Length + offset,
            start = Crc32.Compute(bytes) ^ crcFlip, end = (ulong)offset, isLua = isLua,
        });
        if (!isLua) _deps[resName] = deps;
        return this;
    }

    /// <summary>Writes the root bundle and the encrypted list. Call last.</summary>
    public void Write()
    {
        var manifest = AssetBundleManifest.Create(_deps);
        Add("Korat", [], false, 0, 0, [("assetbundlemanifest", AssetKind.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()))]);
        var list = new RavoResConfig { version = "1.0.0", res_list = _items };
        var file = Path.Combine(Folder, HotFix.KoratPath.ListFileName);
        File.WriteAllBytes(file, RavoEncrypt.DESEncrypt(Encoding.UTF8.GetBytes(JsonRecords.ToJson(list))));
    }

    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    public static byte[] Png(int w, int h) => Engine.Assets.Png.Encode(new byte[w * h * 4], w, h);
}
