namespace Engine;

/// <summary>
/// The three storage areas. Package: the read-only install folder (scenes, built-in resources, bundles).
/// Writable: the per-user data folder (downloads, settings, logs). AppData: the source content folder of
/// development builds. Each is set from the command line, else the environment (RAVO_PACKAGE, RAVO_DATA,
/// RAVO_APPDATA), else a default.
/// </summary>
public static class Paths
{
    static string? s_package, s_writable, s_appData;

    public static string Package
    {
        get => s_package ??= Environment.GetEnvironmentVariable("RAVO_PACKAGE") is { Length: > 0 } p ? Full(p) : DefaultPackage();
        set => s_package = Full(value);
    }

    public static string Writable
    {
        get
        {
            if (s_writable == null)
            {
                s_writable = Environment.GetEnvironmentVariable("RAVO_DATA") is { Length: > 0 } p ? Full(p) : DefaultWritable();
                Directory.CreateDirectory(s_writable);
            }
            return s_writable;
        }
        set
        {
            s_writable = Full(value);
            Directory.CreateDirectory(s_writable);
        }
    }

    public static string AppData
    {
        get => s_appData ??= Environment.GetEnvironmentVariable("RAVO_APPDATA") is { Length: > 0 } p ? Full(p) : (FindRepositoryContent() ?? Package);
        set => s_appData = Full(value);
    }

    static string Full(string p) => Path.GetFullPath(p);

    // Run from the repository: the sample game's source folder; installed: "content" beside the executable.
    static string DefaultPackage() =>
        FindRepositoryContent() ?? Path.Combine(AppContext.BaseDirectory, "content");

    static string DefaultWritable()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "ravo");
    }

    /// <summary>The "content" folder of the repository that holds the running build, if any.</summary>
    public static string? FindRepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ravo.sln")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return Path.Combine(dir.FullName, "content");
        return null;
    }

    internal static void Reset() => s_package = s_writable = s_appData = null;
}
