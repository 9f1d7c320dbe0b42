/*
 * Packs the sample content with the real packer, then runs the player on the resulting package in
 * a second process. The packer must succeed first, since the player reads the package folder it
 * leaves under release.
 */
using Ravo.Testing;
namespace Ravo.EndToEnd;

/// <summary>The release path of run.sh: pack the sample content, then boot the start scene from the package.</summary>
public class ReleasePackageTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ravo-release").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_release_player_boots_the_start_scene_from_the_packed_package()
    {
        var content = TestRepository.Content;
        var pack = PlayerRun.Run("ravo-pack.dll", "--content", content, "--out", Path.Combine(_dir, "release"), "--version", "1.0.0", "--quiet");
        // Checked before the player starts, so a packing failure shows the packer's own error
        // text.
        Assert.True(pack.ExitCode == 0, pack.Err);

        // Twenty fixed steps of 0.02 s give the start scripts 0.4 s of game time, whatever the
        // machine's speed.
        var r = PlayerRun.Start("--headless", "--scene", "start", "--frames", "20", "--fixed-dt", "0.02",
            "--package", Path.Combine(_dir, "release", "package"), "--data", Path.Combine(_dir, "data"));
        Assert.True(r.ExitCode == 0, r.Err);
        Assert.Contains("Build mode: Release", r.Out);
        Assert.Contains("Startup.Run: scene=start preload=PreLoadRoot canvas=true flag=true", r.Out);
        Assert.Equal("", r.Err);
    }
}
