using System.Text;

namespace Ravo.DevServer.Tests;

/// <summary>Hand-made release folders (just the server/ part) in a temporary directory.</summary>
public sealed class ReleaseFolders : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("ravo-devserver").FullName;

    /// <summary>Writes <paramref name="name"/>/server/PATH for every file and returns the release folder.</summary>
    public string Make(string name, params (string Path, string Text)[] files)
    {
        var release = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.Combine(release, "server"));
        foreach (var (path, text) in files) Put(Path.Combine(release, "server", path), Encoding.UTF8.GetBytes(text));
        return release;
    }

    public static void Put(string file, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public void Dispose() => Directory.Delete(Root, true);
}
