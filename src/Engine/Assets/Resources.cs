using Engine.Serialization;

namespace Engine.Assets;

/// <summary>
/// Resources built into the package: files under "&lt;package&gt;/Resources/", loaded by their path without the
/// extension ("PackConfig" is "Resources/PackConfig.json"). Text resources are any file; templates are ".tpl"
/// files; textures are PNG or JPEG images. Templates and textures load once per file and are shared.
/// </summary>
[ScriptVisible]
public static class Resources
{
    public const string Folder = "Resources";

    static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];
    static readonly string[] s_templateExtensions = [TemplateFile.Extension];
    static readonly Dictionary<(string File, Type Type), object> s_shared = new();

    /// <summary>The file of a resource path, or null. When several files share the path, the name sorting first wins.</summary>
    public static string? FindFile(string path) => FindFile(path, null);

    static string? FindFile(string path, string[]? extensions)
    {
        if (!IsSafe(path)) return null;
        var full = Path.Combine(Paths.Package, Folder, path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return null;
        var name = Path.GetFileName(full);
        string? best = null;
        foreach (var f in Directory.EnumerateFiles(dir, name + ".*"))
        {
            if (Path.GetFileNameWithoutExtension(f) != name) continue;
            if (extensions != null && Array.IndexOf(extensions, Path.GetExtension(f).ToLowerInvariant()) < 0) continue;
            if (best == null || string.CompareOrdinal(f, best) < 0) best = f;
        }
        return best;
    }

    // Paths come from files and scripts: they stay below the Resources folder.
    static bool IsSafe(string path) => RelativePath.Problem(path) == null;

    /// <summary>A built-in text resource, or null when the package has none at that path.</summary>
    public static TextAsset? LoadText(string path)
    {
        var file = FindFile(path);
        return file == null ? null : new TextAsset(path, File.ReadAllBytes(file));
    }

    /// <summary>A built-in template, or null (a file that does not parse is logged).</summary>
    public static Node? LoadTemplate(string path) => Load(path, typeof(Node)) as Node;

    /// <summary>A built-in texture, or null (an image that does not decode is logged).</summary>
    public static Texture? LoadTexture(string path) => Load(path, typeof(Texture)) as Texture;

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>
    /// The resource at <paramref name="path"/> as <paramref name="type"/>: a text asset, a template or a texture;
    /// object picks by the file's extension. Null when there is none of that kind.
    /// </summary>
    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(TextAsset)) return LoadText(path);
        if (type == typeof(Node)) return Shared(FindFile(path, s_templateExtensions), typeof(Node));
        if (type == typeof(Texture)) return Shared(FindFile(path, s_imageExtensions), typeof(Texture));
        if (type != typeof(object)) return null;
        var file = FindFile(path);
        if (file == null) return null;
        var ext = Path.GetExtension(file).ToLowerInvariant();
        if (Array.IndexOf(s_templateExtensions, ext) >= 0) return Shared(file, typeof(Node));
        if (Array.IndexOf(s_imageExtensions, ext) >= 0) return Shared(file, typeof(Texture));
        return new TextAsset(path, File.ReadAllBytes(file));
    }

    static object? Shared(string? file, Type type)
    {
        if (file == null) return null;
        if (s_shared.TryGetValue((file, type), out var cached) && cached is not Node { IsDestroyed: true }) return cached;
        object asset;
        try
        {
            asset = type == typeof(Node)
                ? TemplateFile.LoadFile(file)
                : Texture.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
        }
        catch (Exception e) // the image decoder throws plain exceptions
        {
            Log.Error($"Built-in resource {file} cannot be loaded: {e.Message}");
            return null;
        }
        s_shared[(file, type)] = asset;
        return asset;
    }

    /// <summary>Forgets a shared template or texture so that the next load reads the file again.</summary>
    public static void UnloadAsset(object asset)
    {
        foreach (var kv in s_shared)
            if (ReferenceEquals(kv.Value, asset)) { s_shared.Remove(kv.Key); return; }
    }
}
