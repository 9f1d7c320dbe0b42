using System.Text;
using System.Text.Json;

namespace Ravo.Pack;

/// <summary>
/// Packs a content folder into a release folder: "package/" (what a full player package holds: built-in
/// resources, scenes, and "Korat" with every bundle and the encrypted resource list) and "server/" (what an
/// update server publishes: the update information, the version file, and below the resource base address the
/// plain and encrypted lists and every file). Everything is built in memory first and written only when the whole
/// content packed, so bad input leaves an earlier release as it was. The same input gives the same bytes.
/// </summary>
public sealed partial class ContentPacker
{
    /// <summary>Top folders of a content folder that hold no asset bundles.</summary>
    public const string ResourcesFolder = "Resources", ScenesFolder = "Scenes", TablesFolder = "Tables", WebFolder = "Web";

    static readonly JsonDocumentOptions s_json = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    readonly PackOptions _options;
    readonly TextWriter _log;
    readonly string _content;
    readonly SortedDictionary<string, byte[]> _package = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, byte[]> _server = new(StringComparer.Ordinal);
    readonly List<RavoItemConfig> _items = new();
    /// <summary>Content path → the real file it is read from (links resolved), for every file the walk accepted.</summary>
    readonly Dictionary<string, string> _sources = new(StringComparer.Ordinal);
    readonly HashSet<string> _reserved = new(StringComparer.Ordinal) { ResourcesFolder, ScenesFolder, TablesFolder, WebFolder };
    PackConfig _pack = new();
    int _bundleCount, _bundleIndex;

    ContentPacker(PackOptions options, TextWriter log)
    {
        _options = options;
        _log = log;
        _content = Path.GetFullPath(options.Content);
    }

    /// <summary>Packs; bad input raises <see cref="PackException"/> naming the file, before anything is written.</summary>
    public static PackSummary Run(PackOptions options, TextWriter log) => new ContentPacker(options, log).Run();

    PackSummary Run()
    {
        if (!Directory.Exists(_content)) throw new PackException($"{_options.Content}: the content folder does not exist");
        _options.CheckFolders();
        var outDir = Path.GetFullPath(_options.Out);
        foreach (var head in _options.LuaHeads) _reserved.Add(head.Split('/')[0]);
        var files = ContentFiles();
        _pack = ReadPackConfig();
        // A bad key stops the run before any work, like bad content.
        using var signKey = _options.SignKey != null ? SigningKey.Load(_options.SignKey) : null;
        if (!_options.Quiet) _log.WriteLine($"ravo-pack: {_options.Content} → {_options.Out}, version {_options.Version}");

        var assets = PlanAssetBundles(files);
        var scripts = PlanScriptBundles(files);
        _bundleCount = assets.Count + scripts.Count + 1;

        foreach (var b in assets) WriteBundle(b.ResName, b.Writer, isLua: false, Plural(b.Assets, "asset") + (b.Dependencies.Count > 0 ? $" (needs {string.Join(", ", b.Dependencies)})" : ""));
        foreach (var b in scripts) WriteBundle(b.ResName, b.Writer, isLua: true, Plural(b.Writer.Count, "script"));
        WriteRootBundle(assets, scripts);

        var (builtIn, tables) = PackResources(files);
        int scenes = PackScenes(files, assets);
        WriteResourceList();
        if (signKey != null) SignResourceList(signKey);
        WriteServerDocuments();
        PackWebFiles(files);

        Replace(Path.Combine(outDir, "package"), _package);
        Replace(Path.Combine(outDir, "server"), _server);

        var summary = new PackSummary(assets.Count, scripts.Count, assets.Sum(a => a.Assets), scripts.Sum(s => s.Writer.Count),
            tables, builtIn, scenes, _package.Count, _package.Values.Sum(v => (long)v.Length), _server.Count, _server.Values.Sum(v => (long)v.Length),
            signKey != null);
        _log.WriteLine($"ravo-pack: {Plural(summary.AssetBundles, "asset bundle")} ({Plural(summary.Assets, "asset")}), "
            + $"{Plural(summary.ScriptBundles, "script bundle")} ({Plural(summary.Scripts, "script")}), {Plural(summary.BuiltIn, "built-in resource")}, "
            + $"{Plural(summary.Tables, "table")}, {Plural(summary.Scenes, "scene")}; package/ {Plural(summary.PackageFiles, "file")} "
            + $"({Size(summary.PackageBytes)}), server/ {Plural(summary.ServerFiles, "file")} ({Size(summary.ServerBytes)})"
            + (summary.Signed ? "; resource list signed" : ""));
        return summary;
    }

    PackConfig ReadPackConfig()
    {
        var rel = ResourcesFolder + "/PackConfig.json";
        if (!_sources.ContainsKey(rel)) throw new PackException($"{Shown(rel)}: missing; the package configuration names the target, big version and update address");
        try { return JsonRecords.FromJson<PackConfig>(Text(Read(rel))); }
        catch (JsonException e) { throw new PackException($"{Shown(rel)}: not valid JSON ({e.Message})"); }
    }

    /// <summary>A content path as the user wrote the content folder.</summary>
    string Shown(string rel) => Path.Combine(_options.Content, rel).Replace('\\', '/');

    byte[] Read(string rel)
    {
        // Only what the walk of the content folder found and checked is read, from where it really is.
        if (!_sources.TryGetValue(rel, out var real)) throw new PackException($"{Shown(rel)}: not a file of the content folder");
        try { return File.ReadAllBytes(real); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{Shown(rel)}: cannot be read ({e.Message})");
        }
    }

    static string Text(byte[] bytes) =>
        Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(3) : bytes);

    JsonDocument ParseJson(string rel, byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        try { return JsonDocument.Parse(span.ToArray(), s_json); }
        catch (JsonException e) { throw new PackException($"{Shown(rel)}: not valid JSON ({e.Message})"); }
    }

    void Note(string text)
    {
        if (!_options.Quiet) _log.WriteLine("  " + text);
    }

    static string Plural(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    static string Size(long bytes) => bytes < 10_000 ? $"{bytes} B" : bytes < 10_000_000 ? $"{bytes / 1024.0:0.0} KB" : $"{bytes / 1048576.0:0.0} MB";

    // Writes a folder's files anew: only the package/ and server/ folders are ever removed.
    static void Replace(string dir, SortedDictionary<string, byte[]> files)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        foreach (var (rel, bytes) in files)
        {
            var full = Path.Combine(dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
    }
}
