namespace Ravo.Testing;

/// <summary>
/// One temporary folder per test process, removed when the process exits: files and folders that outlive a single
/// test (a packed release shared by a class, screenshots) go below it, so concurrent runs never share a name and
/// nothing is left behind.
/// </summary>
public static class TestTemp
{
    static readonly Lazy<string> s_root = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("ravo-tests-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return root;
    });

    /// <summary>The process's folder.</summary>
    public static string Root => s_root.Value;

    /// <summary>A path below <see cref="Root"/>; nothing is created.</summary>
    public static string PathOf(string name) => Path.Combine(Root, name);

    /// <summary>A new, empty folder below <see cref="Root"/>, its name starting with <paramref name="prefix"/>.</summary>
    public static string NewFolder(string prefix) => Directory.CreateDirectory(PathOf(prefix + Guid.NewGuid().ToString("N")[..8])).FullName;
}
