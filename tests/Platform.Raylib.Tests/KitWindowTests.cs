using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;

namespace Platform.Raylib.Tests;

/// <summary>
/// The kit gallery in a real window on a packed release of the content folder, driven by real X input (xdotool):
/// holding + for two seconds counts up ever faster, and a drag that starts on a list button scrolls the list
/// without clicking the button. Scene units are window pixels from the top-left (1280 x 720, scale 1).
/// With RAVO_KEEP_SHOTS set to a folder, the screenshots are copied there to be looked at.
/// </summary>
public sealed partial class KitWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ravo-kit-window-").FullName;
    readonly string _prefix;
    Process? _player;
    readonly System.Text.StringBuilder _output = new();
    int _shots;

    public KitWindowTests() => _prefix = Path.Combine(_dir, "shot");

    public void Dispose()
    {
        if (_player is { HasExited: false }) _player.Kill(true);
        _player?.Dispose();
        var keep = Environment.GetEnvironmentVariable("RAVO_KEEP_SHOTS");
        for (int i = 1; i <= _shots; i++)
        {
            var shot = $"{_prefix}-{i}.png";
            if (File.Exists(shot) && !string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, $"kit-{i}.png"), overwrite: true);
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static string Built(string project, string dll)
    {
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ravo.sln")))
                return Path.Combine(d.FullName, project, "bin", config, "net10.0", dll);
        throw new InvalidOperationException("not inside the repository");
    }

    static (int Code, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(120_000);
        return (p.ExitCode, o + err.Result);
    }

    static void Xdotool(params string[] args)
    {
        var (code, o) = Run("xdotool", args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {o}");
    }

    string Output { get { lock (_output) return _output.ToString(); } }

    string StartPlayer()
    {
        var content = Paths.FindRepositoryContent()!;
        var release = Path.Combine(_dir, "release");
        var (code, packed) = Run("dotnet", Built("tools/Pack", "ravo-pack.dll"), "--content", content, "--out", release, "--version", "1.0.0", "--quiet");
        Assert.True(code == 0, packed);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Built("src/Player", "ravo.dll"), "--package", Path.Combine(release, "package"), "--scene", "kit",
                     "--window", "1280x720", "--signal-screenshots", _prefix })
            psi.ArgumentList.Add(a);
        psi.Environment["RAVO_DATA"] = Path.Combine(_dir, "data");
        _player = Process.Start(psi)!;
        _player.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _player.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _player.BeginOutputReadLine();
        _player.BeginErrorReadLine();

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.False(_player.HasExited, "the player quit: " + Output);
            if (Output.Contains("Startup.Run: scene=kit"))
            {
                var (found, ids) = Run("xdotool", "search", "--name", "^" + App.ProductName + "$");
                if (found == 0)
                {
                    Thread.Sleep(1000); // a few frames drawn
                    return ids.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
                }
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("no window: " + Output);
    }

    Screenshot Shot()
    {
        int n = ++_shots;
        var path = $"{_prefix}-{n}.png";
        Process.Start("kill", $"-USR1 {_player!.Id}")!.WaitForExit();
        var clock = Stopwatch.StartNew();
        while (!File.Exists(path))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"screenshot {n} never came: {Output}");
            Thread.Sleep(50);
        }
        Thread.Sleep(100); // written
        return Screenshot.Load(path);
    }

    [GeneratedRegex(@"kit: count (\d+)")]
    private static partial Regex CountLine();

    int LastCount()
    {
        var m = CountLine().Matches(Output);
        return m.Count == 0 ? 0 : int.Parse(m[^1].Groups[1].Value);
    }

    // The count bar's filled length: 546 pixels at (304, 344) to 12 high, full at 100.
    static int BarPixels(Screenshot s) => s.Count(304, 350, 546, 1, c => c.g > 170 && c.r < 120 && c.b < 140);

    [WindowFact]
    public void Holding_plus_counts_ever_faster_and_a_drag_on_a_list_button_scrolls_the_list()
    {
        var window = StartPlayer();
        var start = Shot();
        Assert.Equal((1280, 720), (start.Width, start.Height));
        Assert.Equal(0, BarPixels(start));
        var topRow = start.At(514, 450); // Item 1
        Assert.True(topRow.r - topRow.g > 60, $"the first list row is pink: {topRow}");

        // Hold + (64 x 64 at 524, 268) for two seconds.
        Xdotool("mousemove", "--window", window, "556", "300", "sleep", "0.2", "mousedown", "1", "sleep", "2", "mouseup", "1", "sleep", "0.5");
        var counted = Shot();
        int count = LastCount();
        // Steady steps of one every 0.2 s would reach 10; the steps come faster and grow.
        Assert.True(count >= 15, $"count {count} after holding + for 2 s: {Output}");
        Assert.InRange(BarPixels(counted), (int)(546 * Math.Min(count, 100) / 100.0) - 4, (int)(546 * Math.Min(count, 100) / 100.0) + 4);

        // Drag the list 240 pixels up, starting on Item 2, and let go.
        Xdotool("mousemove", "--window", window, "514", "514", "sleep", "0.1", "mousedown", "1", "sleep", "0.1");
        for (int y = 494; y >= 274; y -= 20) Xdotool("mousemove", "--window", window, "514", y.ToString(), "sleep", "0.03");
        Xdotool("mouseup", "1", "sleep", "1.5");
        var scrolled = Shot();
        var nowTop = scrolled.At(514, 450);
        // Later rows are yellower: the red lead over green shrinks by about 5 a row; 240 pixels are nearly four rows.
        Assert.True(topRow.r - topRow.g - (nowTop.r - nowTop.g) > 15, $"top row colour {topRow} became {nowTop}");
        Assert.DoesNotContain("kit: clicked", Output);

        Assert.DoesNotContain("Error", Output);
    }
}
