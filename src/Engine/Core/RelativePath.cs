namespace Engine;

/// <summary>
/// The one check for a path that comes from a file, a script, a server or a command line and must stay inside
/// its folder: relative, "/"-separated, no ".." part, no drive, backslash, zero or other control character. Callers word their
/// own message around the reason.
/// </summary>
public static class RelativePath
{
    /// <summary>Null when <paramref name="path"/> stays inside any folder it is joined to; else why it does not.</summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "it is empty";
        if (path[0] is '/' or '\\' || Path.IsPathRooted(path)) return "it is absolute";
        // A backslash is a separator on some desktops and a colon names a drive there: neither is ours.
        if (path.AsSpan().IndexOfAny('\\', ':', '\0') >= 0) return "it holds a drive, backslash or zero character";
        // A line break or other control character breaks line-based files and logs that name the path.
        foreach (var c in path)
            if (char.IsControl(c) && c <= '\u007f') return "it holds a control character";
        foreach (var part in path.Split('/'))
            if (part == "..") return "it contains \"..\"";
        return null;
    }

    /// <summary>
    /// The full name of <paramref name="path"/> below <paramref name="root"/>, or null with the reason. The joined
    /// name is checked again after normalising, so nothing the text check missed can reach outside the folder.
    /// </summary>
    public static string? Resolve(string root, string? path, out string? reason)
    {
        reason = Problem(path);
        if (reason != null) return null;
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(fullRoot, path!));
        if (full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return full;
        reason = "it leaves the folder";
        return null;
    }
}
