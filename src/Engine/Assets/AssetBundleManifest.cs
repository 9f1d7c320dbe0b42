using System.Text;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Which bundle depends on which, by bundle name. Stored as JSON in the root bundle:
/// { "bundles": [ { "name": "a", "dependencies": ["b"] }, ... ] } with the direct dependencies of each bundle.
/// All dependencies of a bundle are its direct ones and theirs, depth first in stored order, each once and never
/// the bundle itself, so the order is stable and a cycle cannot loop.
/// </summary>
public sealed class AssetBundleManifest : IAsset
{
    readonly string[] _names;
    readonly Dictionary<string, string[]> _direct;
    readonly Dictionary<string, string[]> _all = new(StringComparer.Ordinal);

    AssetBundleManifest(Dictionary<string, string[]> direct)
    {
        _direct = direct;
        _names = direct.Keys.ToArray();
        Array.Sort(_names, StringComparer.Ordinal);
    }

    /// <summary>A manifest from each bundle's direct dependencies (kept in the order given).</summary>
    public static AssetBundleManifest Create(IReadOnlyDictionary<string, IReadOnlyList<string>> direct)
    {
        var copy = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var kv in direct) copy[kv.Key] = kv.Value.ToArray();
        return new AssetBundleManifest(copy);
    }

    /// <summary>Reads the stored form; malformed text raises <see cref="FormatException"/>.</summary>
    public static AssetBundleManifest Parse(string json)
    {
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
                throw new FormatException("a manifest needs a \"bundles\" array");
            foreach (var b in bundles.EnumerateArray())
            {
                var name = b.GetProperty("name").GetString() ?? throw new FormatException("a bundle without a name");
                var deps = new List<string>();
                if (b.TryGetProperty("dependencies", out var d))
                    foreach (var x in d.EnumerateArray()) deps.Add(x.GetString() ?? "");
                if (!map.TryAdd(name, deps.ToArray())) throw new FormatException($"bundle \"{name}\" is listed twice");
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException("not a bundle manifest: " + e.Message, e);
        }
        return new AssetBundleManifest(map);
    }

    /// <summary>The stored form: bundles in name order, each with its direct dependencies.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var name in _names)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("dependencies");
                foreach (var d in _direct[name]) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Every bundle the manifest knows, in name order.</summary>
    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>The bundles <paramref name="name"/> refers to itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string name) =>
        _direct.TryGetValue(name, out var d) ? (string[])d.Clone() : [];

    /// <summary>Direct and indirect dependencies, depth first in stored order, each once; empty for an unknown bundle.</summary>
    public string[] GetAllDependencies(string name)
    {
        if (!_all.TryGetValue(name, out var all))
        {
            var list = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal) { name };
            Collect(name, list, seen);
            all = list.ToArray();
            _all[name] = all;
        }
        return (string[])all.Clone();
    }

    void Collect(string name, List<string> list, HashSet<string> seen)
    {
        if (!_direct.TryGetValue(name, out var deps)) return;
        foreach (var d in deps)
        {
            if (!seen.Add(d)) continue;
            list.Add(d);
            Collect(d, list, seen);
        }
    }
}
