using Ravo.Testing;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;

namespace Platform.Raylib.Tests;

/// <summary>
/// The kit gallery's list demos in a real window on a packed release, driven by real X input (xdotool): a fling
/// of the chat list, its "jump to 5,000" button, and a drag of the card strip let go between two cards. Window
/// pixels from the top-left (1280 x 720, scale 1). With RAVO_KEEP_SHOTS set to a folder the screenshots are
/// copied there as kit-lists-N.png.
/// </summary>
public sealed partial class KitListsWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ravo-kit-lists-").FullName;
    readonly string _prefix;
    Process? _player;
    readonly System.Text.StringBuilder _output = new();
    int _shots;

    public KitListsWindowTests() => _prefix = Path.Combine(_dir, "shot");

    public void Dispose()
    {
        if (_player is { HasExited: false }) _player.Kill(true);
        _player?.Dispose();
        var keep = Environment.GetEnvironmentVariable("RAVO_KEEP_SHOTS");
        for (int i = 1; i <= _shots; i++)
        {
            var shot = $"{_prefix}-{i}.png";
            if (File.Exists(shot) && !string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, $"kit-lists-{i}.png"), overwrite: true);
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
        var content = TestRepository.Content;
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

    [GeneratedRegex(@"kit: chat at (\d+)")]
    private static partial Regex ChatLine();

    [GeneratedRegex(@"kit: card (\d+) settled")]
    private static partial Regex CardLine();

    int Last(Regex regex)
    {
        var m = regex.Matches(Output);
        return m.Count == 0 ? -1 : int.Parse(m[^1].Groups[1].Value);
    }

    // Waits for the last line the regex matches to hold a value that passes.
    int WaitFor(Regex regex, Func<int, bool> ok, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!ok(Last(regex)) && clock.Elapsed.TotalSeconds < seconds) Thread.Sleep(100);
        return Last(regex);
    }

    void Click(string window, int x, int y) =>
        Xdotool("mousemove", "--window", window, x.ToString(), y.ToString(), "sleep", "0.1", "mousedown", "1", "sleep", "0.05", "mouseup", "1", "sleep", "0.5");

    static bool Lit(Color32 c) => c.r + c.g + c.b > 200;

    [WindowFact]
    public void The_chat_list_flings_and_jumps_and_the_card_strip_settles_a_card_on_the_centre()
    {
        var window = StartPlayer();
        Click(window, 140, 270); // the third demo button (after basics and services): the chat list
        var chat = Shot();
        Assert.Equal(0, Last(ChatLine()));

        // A fling: up 300 pixels in a tenth of a second, let go while moving.
        var fling = new List<string> { "mousemove", "--window", window, "700", "640", "sleep", "0.1", "mousedown", "1", "sleep", "0.05" };
        for (int y = 610; y >= 340; y -= 30) fling.AddRange(["mousemove", "--window", window, "700", y.ToString(), "sleep", "0.01"]);
        fling.AddRange(["mouseup", "1", "sleep", "1"]);
        Xdotool([.. fling]); // one xdotool run, so the moves come as fast as a flick
        var flung = Shot(); // still gliding
        int afterFling = WaitFor(ChatLine(), n => n > 6, 10); // at rest
        Assert.True(afterFling > 6, $"the fling carried the list on: top row {afterFling}; {Output}");

        Click(window, 414, 182); // jump to 5,000
        Assert.Equal(4999, WaitFor(ChatLine(), n => n == 4999, 5));
        var jumped = Shot();

        Click(window, 140, 340); // the fourth demo button: the card strip
        Xdotool("mousemove", "--window", window, "1000", "364", "sleep", "0.1", "mousedown", "1", "sleep", "0.05");
        // Left by 306 pixels (a card and a half), slowly, then still for a moment, and let go.
        for (int x = 982; x >= 694; x -= 18) Xdotool("mousemove", "--window", window, x.ToString(), "364", "sleep", "0.03");
        Xdotool("sleep", "0.3", "mouseup", "1");
        int card = WaitFor(CardLine(), n => n >= 2, 10);
        Thread.Sleep(300);
        var settled = Shot();
        Assert.True(card >= 2, $"a card settled: {Output}");
        // The settled card is 180 pixels wide, centred on the strip's centre line at x = 770.
        int left = 0, right = 0;
        while (left < 200 && Lit(settled.At(770 - left - 4, 300))) left++;
        while (right < 200 && Lit(settled.At(770 + right + 4, 300))) right++;
        Assert.InRange(left - right, -4, 4);
        Assert.InRange(left + right + 8, 170, 190);

        Assert.False(Screenshot.Near(chat.At(700, 400), flung.At(700, 400), 0) && Screenshot.Near(flung.At(700, 400), jumped.At(700, 400), 0)
            && chat.Count(310, 230, 890, 440, Lit) == jumped.Count(310, 230, 890, 440, Lit), "the chat list's view changed");
        Assert.DoesNotContain("Error", Output);
    }
}
