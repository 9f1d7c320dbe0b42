using Ravo.Testing;
using System.Diagnostics;

namespace Platform.Raylib.Tests;

/// <summary>
/// What the player window tests share: the player started in a real window on the class's own display, its output
/// gathered, screenshots on SIGUSR1, xdotool input. With RAVO_KEEP_SHOTS set to a folder, the screenshots are copied
/// there as name-N.png.
/// </summary>
public abstract class PlayerWindowTest : IDisposable
{
    protected readonly string Dir;
    readonly VirtualDisplay _display;
    readonly string _prefix;
    readonly string _name;
    Process? _player;
    readonly System.Text.StringBuilder _output = new();
    int _shots;

    protected PlayerWindowTest(string name, VirtualDisplay display)
    {
        _name = name;
        _display = display;
        Dir = Directory.CreateTempSubdirectory($"ravo-{name}-").FullName;
        _prefix = Path.Combine(Dir, "shot");
    }

    public void Dispose()
    {
        if (_player is { HasExited: false }) _player.Kill(true);
        _player?.Dispose();
        var keep = Environment.GetEnvironmentVariable("RAVO_KEEP_SHOTS");
        for (int i = 1; i <= _shots; i++)
        {
            var shot = $"{_prefix}-{i}.png";
            if (File.Exists(shot) && !string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, $"{_name}-{i}.png"), overwrite: true);
        }
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected static string Built(string project, string dll)
    {
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        return Path.Combine(TestRepository.Root, project, "bin", config, "net10.0", dll);
    }

    (int Code, string Output) Run(string file, params string[] args)
    {
        var psi = _display.Use(new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(120_000);
        return (p.ExitCode, o + err.Result);
    }

    protected string Xdotool(params string[] args)
    {
        var (code, o) = Run("xdotool", args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {o}");
        return o;
    }

    protected string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>Packs the content folder as a release and returns its package folder.</summary>
    protected string PackRelease()
    {
        var release = Path.Combine(Dir, "release");
        var (code, packed) = Run("dotnet", Built("tools/Pack", "ravo-pack.dll"), "--content", TestRepository.Content, "--out", release, "--version", "1.0.0", "--quiet");
        Assert.True(code == 0, packed);
        return Path.Combine(release, "package");
    }

    /// <summary>
    /// Starts the player with these arguments and waits for a line containing <paramref name="ready"/> and then for
    /// its window; returns the window's id.
    /// </summary>
    protected string StartPlayer(string ready, params string[] args)
    {
        // An X server that resets after its last client (the player's own display check) refuses a connection made
        // meanwhile; the player then says so and exits with code 3. The test displays run with -noreset; a second
        // start, as a user would make, still covers a server started without it.
        for (int attempt = 1; ; attempt++)
        {
            try { return StartPlayerOnce(ready, args); }
            catch (PlayerWindowRefused) when (attempt < 3) { lock (_output) _output.Clear(); }
        }
    }

    sealed class PlayerWindowRefused(string output) : Exception(output);

    string StartPlayerOnce(string ready, string[] args)
    {
        var psi = _display.Use(new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
        psi.ArgumentList.Add(Built("src/Player", "ravo.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--signal-screenshots");
        psi.ArgumentList.Add(_prefix);
        psi.Environment["RAVO_DATA"] = Path.Combine(Dir, "data");
        _player = Process.Start(psi)!;
        _player.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _player.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _player.BeginOutputReadLine();
        _player.BeginErrorReadLine();

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (_player.HasExited)
            {
                _player.WaitForExit(); // its output read to the end
                if (_player.ExitCode == 3 && Output.Contains("Failed to open display", StringComparison.Ordinal))
                {
                    _player.Dispose();
                    _player = null;
                    throw new PlayerWindowRefused(Output);
                }
                Assert.Fail("the player quit: " + Output);
            }
            if (Output.Contains(ready))
            {
                // By process: a window of an earlier test's player may still be closing under the same title.
                var (found, ids) = Run("xdotool", "search", "--pid", _player.Id.ToString());
                if (found == 0) return ids.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("no window: " + Output);
    }

    /// <summary>The kit gallery on a packed release in a window of the given size, a few frames drawn; returns the window's id.</summary>
    protected string StartKit(string size = "1280x720")
    {
        // The gallery logs its first demo once it is built: from then on it answers input.
        var window = StartPlayer("kit: showing demo 1", "--package", PackRelease(), "--scene", "kit", "--window", size);
        return window;
    }

    protected Screenshot Shot()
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
        return Screenshot.Load(path); // the player writes it under another name and renames it when whole
    }
}
