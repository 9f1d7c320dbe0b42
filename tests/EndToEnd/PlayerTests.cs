/*
 * Runs the player as a separate process and checks its exit code, its output streams and the files
 * it writes. Most tests go through PlayerRun.Start, which hands back the exit code and both
 * streams once the run is over. The screenshot test starts the process itself, because it must
 * signal a player that is still running. The last test calls DefaultPackage.Find in this process
 * on a made-up repository tree. The tests that need files share the temporary folder _data, which
 * Dispose removes with its contents.
 */
using System.Diagnostics;

namespace Ravo.EndToEnd;

public class PlayerTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("ravo-e2e").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void Runs_the_default_scene_headless_for_a_number_of_frames()
    {
        // The fixed step makes the run independent of machine speed: 30 frames of 0.02 s are 0.6 s
        // of game time.
        var r = PlayerRun.Start("--headless", "--scene", "empty", "--frames", "30", "--fixed-dt", "0.02", "--data", _data);
        Assert.True(r.ExitCode == 0, r.Err);
        Assert.Contains("Scene loaded: empty", r.Out);
        Assert.Contains("Updates are not verified", r.Out); // the tests' player is built without a key
        // The notice about updates must go to standard output, since anything on the error stream
        // fails here.
        Assert.Equal("", r.Err);
    }

    /// <summary>
    /// In each row the first string is the expected reason and the rest become the command line, so
    /// ("--frames needs…", "--frames", "0") runs the player with two arguments. Exit code 2 marks a
    /// usage error, against 1 for a scene that is not found.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--frames needs a whole number above 0", "--frames", "0")]
    [InlineData("option --scene needs a value", "--scene")]
    [InlineData("--fixed-dt needs seconds", "--fixed-dt", "abc")]
    [InlineData("--update-url needs an http, https or file address", "--update-url", "ftp://x")]
    public void Bad_options_fail_with_the_reason_and_usage(string reason, params string[] args)
    {
        var r = PlayerRun.Start(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(reason, r.Err);
        Assert.Contains("Usage: ravo", r.Err);
    }

    [Fact]
    public void A_missing_scene_is_an_error()
    {
        var r = PlayerRun.Start("--headless", "--frames", "1", "--scene", "nowhere", "--data", _data);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Scene 'nowhere' not found", r.Err);
    }

    [Fact]
    public void Headless_draws_the_frame_a_signal_asks_for()
    {
        // Headless frames are not drawn unless a picture is wanted: the signal's picture must still show the scene.
        var prefix = Path.Combine(_data, "shot");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // No --frames here: the player has to stay alive until the signal arrives, and the finally
        // block ends it.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ravo.dll"), "--headless", "--scene", "uidemo", "--data", _data,
                     "--signal-screenshots", prefix }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            var clock = Stopwatch.StartNew();
            // Reading stops at the line that reports the scene, or at null when the player closes
            // its output early.
            while (p.StandardOutput.ReadLine() is { } line && !line.Contains("Scene loaded: uidemo"))
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the scene never loaded");
            Thread.Sleep(300);
            // The signal goes to p.Id, which is the player itself because dotnet is started
            // without a shell between.
            Process.Start("kill", $"-USR1 {p.Id}")!.WaitForExit();
            // The picture is written by the other process, so the test polls for it. The clock has
            // run since the start, so loading and drawing share the 30 seconds.
            while (!File.Exists(prefix + "-1.png"))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "no screenshot came");
                Thread.Sleep(50);
            }
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(prefix + "-1.png"), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // The light inventory panel fills the middle of its box; the clear colour alone would be dark.
            int i = (400 * img.Width + 300) * 4;
            Assert.True(img.Data[i] > 200 && img.Data[i + 1] > 200, $"pixel ({img.Data[i]}, {img.Data[i + 1]}, {img.Data[i + 2]})");
        }
        finally { if (!p.HasExited) p.Kill(true); }
    }

    [Fact]
    public void Without_a_package_the_player_takes_the_packed_content_while_it_is_current()
    {
        var content = Directory.CreateDirectory(Path.Combine(_data, "repo", "content")).FullName;
        var release = Path.Combine(_data, "repo", "out", "release");
        File.WriteAllText(Path.Combine(content, "a.txt"), "a");
        // Dated ten minutes back so that the .packed file written below is clearly newer than the
        // content.
        File.SetLastWriteTimeUtc(Path.Combine(content, "a.txt"), DateTime.UtcNow.AddMinutes(-10));
        Assert.Null(Ravo.Player.DefaultPackage.Find(content, out var note));
        Assert.Contains("run ./run.sh once", note);

        Directory.CreateDirectory(Path.Combine(release, "package"));
        File.WriteAllText(Path.Combine(release, ".packed"), "8780");
        // With .packed newer than a.txt, the package folder beside it is the answer.
        Assert.Equal(Path.Combine(release, "package"), Ravo.Player.DefaultPackage.Find(content, out note));

        // A content file changed after packing: the packed folder is stale.
        Directory.CreateDirectory(Path.Combine(content, "Lua"));
        File.WriteAllText(Path.Combine(content, "Lua", "b.lua"), "return 1");
        // One minute ahead, because a file written right after .packed could carry the same time
        // and not count as newer.
        File.SetLastWriteTimeUtc(Path.Combine(content, "Lua", "b.lua"), DateTime.UtcNow.AddMinutes(1));
        Assert.Null(Ravo.Player.DefaultPackage.Find(content, out note));
        Assert.Contains("older than it", note);
    }
}
