using Ravo.Testing;
using Config;
using Engine;
using Ravo.Pack;

namespace Ravo.Tests;

/// <summary>
/// A host test on the content folder packed as a release is, run headless without drawing on a fixed 0.02 s
/// step. The world reset before and after (<see cref="HostTest"/>) clears the statics the packed game fills as it runs.
/// </summary>
public abstract class PackedReleaseTest : HostTest
{
    /// <param name="releaseBuild">Run as a release build (no loose scripts), not as the tests were built.</param>
    /// <param name="beforeInstall">Settings of the subclass's own, applied after the reset and before the host is installed.</param>
    protected PackedReleaseTest(bool releaseBuild, Action? beforeInstall = null) : base(frameTime: 0.02)
    {
        var release = Path.Combine(Root, "release");
        ContentPacker.Run(PackOptions.Parse(["--content", TestRepository.Content, "--out", release, "--version", "1.0.0", "--quiet"]), new StringWriter());
        if (releaseBuild) ConfigManager.SetBuildModeForTests("Release");
        Paths.Package = Path.Combine(release, "package");
        if (releaseBuild) Paths.AppData = Path.Combine(Root, "no-loose-scripts");
        beforeInstall?.Invoke();
        HostSetup.Install();
        Backend.Rasterize = false; // thousands of frames of software drawing would only slow the tests
    }

    public override void Dispose()
    {
        // Scripts and bundles go before the loop's quit broadcast, as they did before the world reset existed.
        HostWorld.Reset();
        base.Dispose();
    }
}
