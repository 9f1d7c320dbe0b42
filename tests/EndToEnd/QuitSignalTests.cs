using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ravo.EndToEnd;

/// <summary>
/// The sample game packed with one change to its entry script: on "Method.QuitGame" it stores a setting, so a
/// run that quits cleanly leaves that setting on disk.
/// </summary>
public sealed class QuitProbeRelease : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("ravo-quit").FullName;

    public QuitProbeRelease()
    {
        var content = Path.Combine(Dir, "content");
        Copy(Ravo.Testing.TestRepository.Content, content);
        // Appended at the end, so Startup.CallMethod already exists when these lines run. The
        // wrapper keeps the earlier function in forward and calls it last, so the normal quit
        // still happens after the setting is stored.
        File.AppendAllText(Path.Combine(content, "Lua", "Run", "Startup.lua"), """

            local forward = Startup.CallMethod
            function Startup.CallMethod(method, value)
              if method == "Method.QuitGame" then Engine.Settings.SetString("quit_probe", "seen") end
              forward(method, value)
            end
            """);
        var pack = PlayerRun.Run("ravo-pack.dll", "--content", content, "--out", Path.Combine(Dir, "release"), "--version", "1.0.0", "--quiet");
        Assert.True(pack.ExitCode == 0, pack.Err);
    }

    public string Package => Path.Combine(Dir, "release", "package");

    /// <summary>
    /// Creates the folders first, so empty ones are copied too. File.Copy without overwrite throws
    /// if a target exists, so the destination must start out empty.
    /// </summary>
    static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => Directory.Delete(Dir, true);
}

public class QuitSignalTests(QuitProbeRelease release) : IClassFixture<QuitProbeRelease>
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_signal_quits_like_the_game_does(int signal, string name)
    {
        var data = Path.Combine(release.Dir, "data-" + name);
        // A shell without job control starts background jobs with SIGINT ignored, and a process keeps that (as it
        // should): env resets it so the player sees the signal whichever way the suite was started.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "ravo.dll"), "--headless", "--scene", "start", "--package", release.Package, "--data", data })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new List<string>();
        var started = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.Add(e.Data);
            if (e.Data.StartsWith("Startup.Run:", StringComparison.Ordinal)) started.Set();
        };
        p.BeginOutputReadLine();
        var errors = new List<string>();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        p.BeginErrorReadLine();
        try
        {
            Assert.True(started.Wait(60_000), "the scripts did not start: " + string.Join(" | ", output));
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(30_000), $"the player did not quit on {name}");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
        p.WaitForExit(); // also waits for both streams to be read to their end
        string all, err;
        lock (output) all = string.Join("\n", output);
        lock (errors) err = string.Join("\n", errors);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {all}\n{err}");
        Assert.Contains($"{name}: quitting.", all);
        Assert.Contains("Startup.CallMethod: Method.QuitGame", all);
        Assert.Contains("quit_probe", File.ReadAllText(Path.Combine(data, "settings.json"))); // saved after the quit callbacks
        Assert.Equal("", err);
    }
}
