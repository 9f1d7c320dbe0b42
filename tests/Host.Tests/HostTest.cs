/*
 * Gives each test a temporary root folder and points the engine's package, writable and app data
 * paths into it, then removes the folder in Dispose.
 */
using Engine;
using Ravo.Testing;

namespace Ravo.Tests;

/// <summary>A fresh world with its own package and writable folders, and a deterministic loop.</summary>
public abstract class HostTest : WorldTest
{
    protected HostTest(double frameTime = 0.05) : base(320, 200, frameTime, quitOnDispose: true)
    {
        Root = Directory.CreateTempSubdirectory("ravo-host").FullName;
        Package = Path.Combine(Root, "package");
        Writable = Path.Combine(Root, "data");
        // Only the package folder is created here; the writable and app data folders are just
        // named.
        Directory.CreateDirectory(Package);
        Paths.Package = Package;
        Paths.Writable = Writable;
        Paths.AppData = Path.Combine(Root, "appdata");
    }

    protected string Root { get; }
    protected string Package { get; }
    protected string Writable { get; }

    protected void WritePackageFile(string relative, string text)
    {
        var full = Path.Combine(Package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public override void Dispose()
    {
        // The world goes down before its folder is deleted. An IOException, such as from a file
        // still in use, leaves the folder behind without failing the test.
        base.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
