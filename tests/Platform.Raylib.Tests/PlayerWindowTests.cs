using System.Diagnostics;
using Engine;
using Ravo.Testing;

namespace Platform.Raylib.Tests;

/// <summary>The player in a real window on the sample UI scene, checked through its screenshot.</summary>
public class PlayerWindowTests
{
    static string PlayerDll()
    {
        // Same configuration as these tests: .../bin/<Configuration>/net10.0/
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var dll = Path.Combine(TestRepository.Root, "src", "Player", "bin", config, "net10.0", "ravo.dll");
        Assert.True(File.Exists(dll), $"the player is not built at {dll}");
        return dll;
    }

    internal static (int Code, string Output) RunPlayer(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(PlayerDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["RAVO_DATA"] = Path.Combine(Path.GetTempPath(), "ravo-window-tests");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the player did not finish in 2 minutes"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [WindowFact]
    public void The_sample_scene_renders_its_fills_text_and_clipped_list()
    {
        var png = Path.Combine(Path.GetTempPath(), $"ravo-uidemo-{Environment.ProcessId}.png");
        var (code, output) = RunPlayer("--scene", "uidemo", "--window", "1280x720", "--frames", "8", "--fixed-dt", "0.05", "--screenshot", png);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("Warning", output);
        Assert.DoesNotContain("Error", output);
        var shot = Screenshot.Load(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // The canvas is at scale 1 here, so scene units are pixels from the top-left (see the scene file).
        // Health bar at (64, 190) 512 x 28, filled 70% in red past its 3-unit inset.
        var red = new Color32(230, 51, 51, 255);
        Assert.True(Screenshot.Near(red, shot.At(100, 198)), $"fill at (100, 198) is {shot.At(100, 198)}");
        Assert.True(Screenshot.Near(red, shot.At(410, 210)), $"fill at (410, 210) is {shot.At(410, 210)}");
        Assert.True(Screenshot.Near(new Color32(64, 64, 77, 255), shot.At(500, 198)), $"unfilled part is {shot.At(500, 198)}");

        // Title text (white and gold glyphs) in the top strip; none in the empty margin left of the panels.
        int bright = shot.Count(300, 15, 680, 70, c => c.r > 220 && c.g > 200);
        Assert.True(bright > 1500, $"{bright} bright title pixels");
        Assert.Equal(0, shot.Count(2, 120, 30, 540, c => c.r > 100 || c.g > 100 || c.b > 120));

        // The list rows (magenta and teal) show inside the clip panel at (664, 450) 552 x 196 and nowhere below it.
        bool Row(Color32 c) => (c.r > 150 && c.b > 150 && c.g < 120) || (c.g > 120 && c.b > 120 && c.r < 90);
        Assert.True(shot.Count(672, 460, 530, 180, Row) > 20_000);
        Assert.Equal(0, shot.Count(664, 647, 552, 20, Row));
        Assert.Equal(0, shot.Count(664, 430, 552, 19, Row)); // nor above it
    }

    [WindowFact]
    public void The_player_opens_a_window_of_the_requested_size()
    {
        var png = Path.Combine(Path.GetTempPath(), $"ravo-size-{Environment.ProcessId}.png");
        var (code, output) = RunPlayer("--scene", "uidemo", "--window", "640x360", "--frames", "3", "--screenshot", png);
        Assert.True(code == 0, output);
        var shot = Screenshot.Load(png);
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        // Scale with screen size at half the reference: the health bar's fill is now at half the coordinates.
        Assert.True(Screenshot.Near(new Color32(230, 51, 51, 255), shot.At(50, 99), 12), $"{shot.At(50, 99)}");
    }

    [Fact]
    public void Without_a_display_the_player_says_what_to_do_instead_of_crashing()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(PlayerDll());
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("1");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit(60_000);
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("--headless", err);
        Assert.Contains("xvfb-run", err);
    }
}
