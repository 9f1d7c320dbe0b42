namespace Engine;

/// <summary>
/// The three storage areas. Package: the read-only install folder (scenes, built-in resources, bundles).
/// Writable: the per-user data folder (downloads, settings, logs). AppData: the source content folder of
/// development builds. The player sets them from its command line and environment; unset, the package is
/// "content" beside the executable, the writable folder the user's local data folder + "ravo", and app data
/// the package.
/// </summary>
[ScriptVisible]
public static class Paths
{
    static string? s_package, s_writable, s_appData;

    public static string Package
    {
        get => s_package ??= Path.Combine(AppContext.BaseDirectory, "content");
        set => s_package = Full(value);
    }

    public static string Writable
    {
        get
        {
            if (s_writable == null)
            {
                // On Linux the local data folder is $XDG_DATA_HOME, else ~/.local/share.
                s_writable = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "ravo");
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
        get => s_appData ?? Package;
        set => s_appData = Full(value);
    }

    static string Full(string p) => Path.GetFullPath(p);

    internal static void Reset() => s_package = s_writable = s_appData = null;
}
