using Config;
using Engine;

namespace Tool;

/// <summary>
/// The gate for every path a script hands to the file system (the Lua io/os file functions, loadfile and dofile,
/// and the host's file utilities): where the sandbox applies, a path must lie inside the package, writable or
/// application data folder, and files are read only up to <see cref="MaxReadBytes"/>. Main thread.
/// </summary>
// Hidden: the host binds it for a moment to wrap the file functions, then takes it from the scripts.
[ScriptHidden]
public static class ScriptPaths
{
    /// <summary>Bytes a file read for a script may have: far above any table, save or script the game reads.</summary>
    public const int MaxReadBytes = 64 << 20;

    /// <summary>What the caller will do with the path.</summary>
    [ScriptHidden]
    public enum Access
    {
        Read,
        /// <summary>Create or write: the real folder (links followed) and a linked target must stay inside too.</summary>
        Write,
        /// <summary>Remove or rename away: the real parent folder must stay inside; a link itself is what goes.</summary>
        Delete,
    }

    /// <summary>On wherever the sandbox is: release builds always, development builds unless RAVO_LUA_UNSAFE=1.</summary>
    internal static bool Confined => ConfigManager.IS_RELEASE || !ScriptSafety.AllowUnsafe;

    /// <summary>
    /// The full name of <paramref name="path"/> when a script may use it that way, else null with a logged line
    /// naming <paramref name="caller"/>, the path and the reason. A relative path is taken against the current
    /// folder, as the file system always has, so a relative name keeps its meaning and is accepted only where that
    /// lands inside a root.
    /// </summary>
    /// <remarks>
    /// The form the Lua file functions call: <paramref name="access"/> is "r", "w", "d" or "s", a script name for
    /// loadfile and dofile, which the script loader looks up below its own folders unless it is absolute.
    /// </remarks>
    public static string? Check(string? path, string access, string caller, out string? reason)
    {
        if (access == "s" && path != null && !Path.IsPathRooted(path))
        {
            reason = Confined ? RelativePath.Problem(path) : null;
            if (reason == null) return path;
            reason = $"{caller}: refused '{path}': {reason}";
            Log.Error(reason);
            return null;
        }
        return Check(path, access switch { "w" => Access.Write, "d" => Access.Delete, _ => Access.Read }, caller, null, out reason);
    }

    internal static string? Check(string? path, Access access, string caller, string? baseFolder = null) =>
        Check(path, access, caller, baseFolder, out _);

    internal static string? Check(string? path, Access access, string caller, string? baseFolder, out string? reason)
    {
        reason = Problem(path, access, baseFolder, out var full);
        if (reason == null) return full;
        reason = $"{caller}: refused '{path}': {reason}";
        Log.Error(reason);
        return null;
    }

    static string? Problem(string? path, Access access, string? baseFolder, out string? full)
    {
        full = null;
        if (string.IsNullOrEmpty(path)) return "it is empty";
        if (path.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0) return "it holds a control character";
        try { full = baseFolder == null ? Path.GetFullPath(path) : Path.GetFullPath(path, Path.GetFullPath(baseFolder)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (!Confined) return null;

        bool modifies = access != Access.Read;
        string[] roots = [Paths.Package, Paths.Writable, Paths.AppData];
        if (!InsideAny(full, roots, modifies)) return "it is outside the package, writable and application data folders";
        if (!modifies) return null; // only the user can place a link, so reads follow them (linked development content)
        // A link inside a root may point anywhere: judge a change by where it really lands.
        var parent = Path.GetDirectoryName(full);
        var real = access == Access.Write
            ? RealPath(full)
            : parent == null ? full : Path.Combine(RealPath(parent), Path.GetFileName(full));
        var realRoots = new string[roots.Length];
        for (int i = 0; i < roots.Length; i++) realRoots[i] = RealPath(Path.GetFullPath(roots[i]));
        return InsideAny(real, realRoots, true) ? null : "a link takes it outside the package, writable and application data folders";
    }

    // Through RelativePath, so whatever it refuses inside a folder is refused here too. A root itself may be
    // looked at but never replaced or removed.
    static bool InsideAny(string full, string[] roots, bool strict)
    {
        foreach (var root in roots)
        {
            var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            var relative = Path.GetRelativePath(fullRoot, full);
            if (relative == ".") { if (!strict) return true; continue; }
            if (RelativePath.Resolve(fullRoot, relative.Replace(Path.DirectorySeparatorChar, '/'), out _) != null) return true;
        }
        return false;
    }

    /// <summary>The path with every link along it followed; the part that does not exist yet is kept as written.</summary>
    internal static string RealPath(string full, int depth = 0)
    {
        if (depth > 40) return full; // a loop of links: nothing real to find, the check then fails on it
        var root = Path.GetPathRoot(full) ?? "/";
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            FileSystemInfo info = new FileInfo(next);
            if (!info.Exists && !Directory.Exists(next) && info.LinkTarget == null)
                return Path.Combine([next, .. parts[(i + 1)..]]);
            if (info.LinkTarget is { } target)
            {
                var resolved = Path.GetFullPath(target, current);
                next = RealPath(resolved, depth + 1);
            }
            current = next;
        }
        return current;
    }

    /// <summary>The file's bytes, at most <see cref="MaxReadBytes"/>; a longer one is a <see cref="FileTooLargeException"/>.</summary>
    internal static byte[] ReadBounded(string full) => CappedFile.ReadAllBytes(full, MaxReadBytes);

    /// <summary>The file's text, capped as <see cref="ReadBounded"/>.</summary>
    internal static string ReadBoundedText(string full) => CappedFile.ReadAllText(full, MaxReadBytes);
}
