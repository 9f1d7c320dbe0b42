namespace Ravo.Testing;

/// <summary>The repository the tests were built in: its root and the sample game's content folder.</summary>
public static class TestRepository
{
    static readonly Lazy<string> s_root = new(FindRoot);

    /// <summary>The folder holding Ravo.sln, found by walking up from the test binaries.</summary>
    public static string Root => s_root.Value;

    /// <summary>The sample game's content folder.</summary>
    public static string Content => Path.Combine(Root, "content");

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ravo.sln")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return dir.FullName;
        throw new InvalidOperationException($"the tests run outside the repository ({AppContext.BaseDirectory}): no Ravo.sln above it");
    }
}
