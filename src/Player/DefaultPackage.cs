using Engine;

namespace Ravo.Player;

/// <summary>
/// The package of a player run from the repository without --package or RAVO_PACKAGE. A player boots from bundles
/// and encrypted tables, which the loose content folder does not hold, so the sample content packed by run.sh
/// (out/release/package) is used while it is current; otherwise the content folder, with one line saying what to do.
/// </summary>
public static class DefaultPackage
{
    /// <summary>The packed folder to use, or null to keep the default; <paramref name="note"/> is the line to print.</summary>
    public static string? Find(out string? note)
    {
        note = null;
        var content = PlayerEnvironment.FindRepositoryContent();
        // An installed player has no repository: its own "content" folder is packed.
        return content == null ? null : Find(content, out note);
    }

    /// <summary>The packed release beside the repository's <paramref name="content"/> folder, when current.</summary>
    public static string? Find(string content, out string? note)
    {
        var release = Path.Combine(Path.GetDirectoryName(content)!, "out", "release");
        var package = Path.Combine(release, "package");
        var stamp = new FileInfo(Path.Combine(release, ".packed"));
        if (stamp.Exists && Directory.Exists(package) && !HasFileNewerThan(content, stamp.LastWriteTimeUtc))
        {
            note = $"Package: {package} (the sample content as run.sh packed it)";
            return package;
        }
        note = $"Package: {content} is not packed{(stamp.Exists ? " (out/release is older than it)" : "")}, so scenes that need " +
               "tables or script bundles fail; run ./run.sh once to pack it into out/release, or pass --package";
        return null;
    }

    static bool HasFileNewerThan(string folder, DateTime time)
    {
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            if (File.GetLastWriteTimeUtc(f) > time) return true;
        return false;
    }
}
