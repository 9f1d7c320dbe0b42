using Engine;

namespace HotFix;

/// <summary>
/// The names of the resource layout, spelled once: the "Korat" folder of both storage areas, the resource list's
/// file names, and the writable places of an update being installed (the staging folder and the install journal,
/// beside "Korat" so that nothing reading "Korat" sees them). A list path is outside input: anything that could
/// reach outside its folder is refused, and nothing is written or deleted for it.
/// </summary>
[ScriptHidden]
public static class KoratPath
{
    /// <summary>The resource folder below the writable and the package data folders.</summary>
    public const string Folder = "Korat";

    /// <summary>The plain resource list on the update server, below a release's base address.</summary>
    public const string ServerListName = "res_list_all.txt";

    /// <summary>The stored (encrypted) resource list: the lowercase hex MD5 of <see cref="ServerListName"/>.</summary>
    public const string ListFileName = "ace84e7b595a92a4d063788c09041639";

    /// <summary>The stored list below the writable or the package data folder.</summary>
    public const string ListRelative = Folder + "/" + ListFileName;

    /// <summary>Files of an update not yet installed, by their list path.</summary>
    public const string StagingFolder = Folder + ".staging";

    /// <summary>Present only while an install is being committed; a start finishes what it names.</summary>
    public const string JournalName = Folder + ".journal";

    public static string Root => Path.GetFullPath(Path.Combine(Paths.Writable, Folder));

    public static string PackageRoot => Paths.Package + "/" + Folder;

    public static string StagingRoot => Path.GetFullPath(Path.Combine(Paths.Writable, StagingFolder));

    public static string JournalFile => Path.Combine(Paths.Writable, JournalName);

    /// <summary>The full file name for <paramref name="path"/> in the writable "Korat" folder, or null with the reason logged.</summary>
    public static string? Resolve(string? path) => Resolve(Root, path);

    /// <summary>Where <paramref name="path"/> is staged until the install, or null with the reason logged.</summary>
    public static string? Staged(string? path) => Resolve(StagingRoot, path);

    static string? Resolve(string root, string? path)
    {
        var full = RelativePath.Resolve(root, path, out var reason);
        if (full == null) Log.Error($"Refused resource path \"{path}\": {(reason == "it leaves the folder" ? "it leaves the Korat folder" : reason)}");
        return full;
    }

    /// <summary>
    /// A list path as a request address part: each folder and name percent-encoded, so the server is asked for
    /// exactly the file that is stored ("%2e%2e" is a name, not "..").
    /// </summary>
    public static string UrlPath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
}
