namespace Engine.Assets;

/// <summary>
/// Resources built into the package: files under "&lt;package&gt;/Resources/", loaded by their path without the
/// extension ("PackConfig" is "Resources/PackConfig.json").
/// </summary>
public static class Resources
{
    public const string Folder = "Resources";

    /// <summary>The file of a resource path, or null. When several files share the path, the name sorting first wins.</summary>
    public static string? FindFile(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal)) return null;
        var full = Path.Combine(Paths.Package, Folder, path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return null;
        var name = Path.GetFileName(full);
        string? best = null;
        foreach (var f in Directory.EnumerateFiles(dir, name + ".*"))
        {
            if (Path.GetFileNameWithoutExtension(f) != name) continue;
            if (best == null || string.CompareOrdinal(f, best) < 0) best = f;
        }
        return best;
    }

    /// <summary>A built-in text resource, or null when the package has none at that path.</summary>
    public static TextAsset? LoadText(string path)
    {
        var file = FindFile(path);
        return file == null ? null : new TextAsset(path, File.ReadAllBytes(file));
    }
}
