using System.Diagnostics;
using Engine;
using Ravo.Testing;

namespace Platform.Raylib.Tests;

/// <summary>The player in a real window on the sample UI scene, checked through its screenshot.</summary>
public class PlayerWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    static string PlayerDll()
    {
        // Same configuration as these tests: .../bin/<Configuration>/net10.0/
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var dll = Path.Combine(TestRepository.Root, "src", "Player", "bin", config, "net10.0", "ravo.dll");
        Assert.True(File.Exists(dll), $"the player is not built at {dll}");
        return dll;
    }

    static readonly Lazy<string> s_packed = new(() =>
    {
        // The idle screen needs a packed package (tables): the sample content packed by the packer built beside.
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var packer = Path.Combine(TestRepository.Root, "tools", "Pack", "bin", config, "net10.0", "ravo-pack.dll");
        var release = Path.Combine(TestTemp.NewFolder("window-release-"), "release");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { packer, "--content", Path.Combine(TestRepository.Root, "content"), "--out", release, "--version", "1.0.0", "--quiet" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit(60_000);
        Assert.True(p.ExitCode == 0, $"packing failed: {o}");
        return Path.Combine(release, "package");
    });

    /// <summary>Runs the player to its end on <paramref name="display"/> (null: the test process's own, for headless runs).</summary>
    internal static (int Code, string Output) RunPlayer(VirtualDisplay? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        display?.Use(psi);
        psi.ArgumentList.Add(PlayerDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A folder per run: players of classes running side by side never share their settings.
        psi.Environment["RAVO_DATA"] = TestTemp.NewFolder("window-data-");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the player did not finish in 2 minutes"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [VirtualDisplayFact]
    public void The_sample_scene_renders_its_fills_text_and_clipped_list()
    {
        var png = TestTemp.PathOf("uidemo.png");
        var (code, output) = RunPlayer(display, "--scene", "uidemo", "--window", "1280x720", "--frames", "8", "--fixed-dt", "0.05", "--screenshot", png);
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

    // The idle screen at each window shape, as the player shows it: the attribute panel keeps its width on the right
    // edge, full height; the battle fills the rest; the fight button and the title plate are whole inside the window.
    [VirtualDisplayFact]
    public void The_idle_screen_fits_every_window_shape()
    {
        (int W, int H)[] sizes = [(800, 600), (1280, 720), (1600, 600), (1000, 1000), (1920, 1080)];
        // One window at a time: overlapping windows on a display without a compositor hide each other's pixels.
        var runs = sizes.Select(size =>
        {
            var png = TestTemp.PathOf($"idle-{size.W}x{size.H}.png");
            var (code, output) = RunPlayer(display, "--scene", "idle", "--package", s_packed.Value, "--window", $"{size.W}x{size.H}",
                "--frames", "12", "--fixed-dt", "0.05", "--screenshot", png);
            return (size, png, code, output);
        });
        foreach (var (size, png, code, output) in runs)
        {
            Assert.True(code == 0, output);
            Assert.DoesNotContain("Error", output);
            var shot = Screenshot.Load(png);
            File.Delete(png);
            var (w, h) = size;
            Assert.Equal((w, h), (shot.Width, shot.Height));
            float scale = Math.Min(w / 1280f, h / 720f); // the scaler's "Expand": the 1280x720 design fits whole
            string at = $"at {w}x{h}";

            // The panel's colour runs from the right edge for 520 units at its foot, then the battle's map begins.
            var panel = new Color32(41, 46, 61, 255);
            int run = 0;
            while (run < w && Screenshot.Near(panel, shot.At(w - 1 - run, h - 4), 4)) run++;
            Assert.True(Math.Abs(run - 520 * scale) < 4, $"{at}: the attribute panel is {run} pixels wide, not {520 * scale}");

            // The fight button (orange) sits above the bottom edge and left of the panel, whole.
            static bool Orange(Color32 c) => Screenshot.Near(new Color32(178, 70, 24, 255), c, 14); // its tint on the sprite
            int battle = w - run;
            Assert.True(shot.Count(0, h - (int)(120 * scale), battle, (int)(120 * scale) - 2, Orange) > 4000 * scale * scale, $"{at}: no fight button");
            Assert.Equal(0, shot.Count(0, h - 2, battle, 2, Orange));
            Assert.Equal(0, shot.Count(battle, 0, run, h, Orange));

            // The title's dark plate is whole at the top of the battle.
            static bool Plate(Color32 c) => c.r < 90 && c.g < 90 && c.b < 110;
            Assert.True(shot.Count(battle / 2 - 20, (int)(20 * scale), 40, (int)(20 * scale), Plate) > 100, $"{at}: no title plate");
        }
    }

    [VirtualDisplayFact]
    public void The_player_opens_a_window_of_the_requested_size()
    {
        var png = TestTemp.PathOf("size.png");
        var (code, output) = RunPlayer(display, "--scene", "uidemo", "--window", "640x360", "--frames", "3", "--screenshot", png);
        Assert.True(code == 0, output);
        var shot = Screenshot.Load(png);
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        // Scale with screen size at half the reference: the health bar's fill is now at half the coordinates.
        Assert.True(Screenshot.Near(new Color32(230, 51, 51, 255), shot.At(50, 99), 12), $"{shot.At(50, 99)}");
    }

    [VirtualDisplayFact]
    public void A_display_that_refuses_the_window_after_the_check_ends_the_player_with_one_line_and_code_3()
    {
        // raylib goes on into GL calls after GLFW fails to start: without the guard this dies by SIGSEGV.
        using var refusing = new RefusingDisplay(TestTemp.PathOf("refusing.xauth"), display.Display);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { PlayerDll(), "--scene", "uidemo", "--frames", "3" }) psi.ArgumentList.Add(a);
        psi.Environment["RAVO_DATA"] = TestTemp.PathOf("refusing-data");
        psi.Environment["DISPLAY"] = refusing.Display;
        psi.Environment["XAUTHORITY"] = refusing.AuthorityFile;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the player did not end");
        Assert.True(p.ExitCode == 3, $"exit code {p.ExitCode}\n{stdout.Result}{err}");
        Assert.Equal([$"ravo: cannot open a window (X11: Failed to open display {refusing.Display})."], err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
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
