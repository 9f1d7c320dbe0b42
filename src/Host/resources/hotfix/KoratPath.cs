using Engine;
using Tool;

namespace HotFix;

/// <summary>
/// Where a resource list path lands in the writable "Korat" folder. The list comes from a server, so a path is
/// outside input: anything that could reach outside the folder is refused, and nothing is written or deleted for it.
/// </summary>
public static class KoratPath
{
    public static string Root => Path.GetFullPath(RavoFile.FileCombine(Paths.Writable, "Korat"));

    /// <summary>The full file name for <paramref name="path"/>, or null with the reason logged.</summary>
    public static string? Resolve(string? path)
    {
        var reason = Problem(path);
        if (reason == null)
        {
            var root = Root;
            var full = Path.GetFullPath(Path.Combine(root, path!));
            if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return full;
            reason = "it leaves the Korat folder";
        }
        Log.Error($"Refused resource path \"{path}\": {reason}");
        return null;
    }

    static string? Problem(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "it is empty";
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\')) return "it is absolute";
        // A backslash is a separator on some desktops; a name with one is never ours.
        if (path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return "it holds a drive, backslash or zero character";
        if (path.Split('/').Contains("..")) return "it contains \"..\"";
        return null;
    }
}
