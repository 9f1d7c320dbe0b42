using System.Diagnostics;

namespace Platform.Raylib.Tests;

/// <summary>
/// An X server of a test class's own (Xvfb on the first free display number, which the server picks and reports
/// itself, so concurrent fixtures never race for one): its players and xdotool run on it, so classes that move the
/// pointer or overlap windows run side by side. Killed when the class is done.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    const string Server = "Xvfb";
    readonly Process? _server;
    readonly System.Text.StringBuilder _log = new();

    public VirtualDisplay()
    {
        if (!IsAvailable(out _)) return; // the tests skip
        // Local connections only. Without -auth the server lets local clients in (checked here, a stale cookie in
        // the client's authority file included), which the test process's own X11 calls need. -noreset: after its
        // last client leaves the server resets, and a connection made meanwhile is refused; the player's display
        // check is such a last client, right before its window connects.
        var psi = new ProcessStartInfo(Server) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "2560x1440x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
        _server.BeginErrorReadLine();
        // A test process that ends without disposing its fixtures leaves no server behind.
        AppDomain.CurrentDomain.ProcessExit += OnExit;
        // The server writes its number once it accepts connections.
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
        {
            Dispose();
            string log;
            lock (_log) log = _log.ToString();
            throw new InvalidOperationException($"{Server} did not start a display: {log}");
        }
        Number = number;
        ProcessId = _server.Id;
    }

    public int Number { get; }
    public int ProcessId { get; }
    public string Display => $":{Number}";

    /// <summary>Whether a virtual display can be started here; else why not.</summary>
    public static bool IsAvailable(out string reason)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, Server))) { reason = ""; return true; }
        reason = $"{Server} is not installed (setup.sh installs it)";
        return false;
    }

    /// <summary>Points a process at this display.</summary>
    public ProcessStartInfo Use(ProcessStartInfo psi)
    {
        psi.Environment["DISPLAY"] = Display;
        return psi;
    }

    void OnExit(object? sender, EventArgs e) => Stop();

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    void Stop()
    {
        try
        {
            if (_server is not { HasExited: false }) return;
            // SIGTERM lets the server remove its socket; killed outright it leaves the file behind.
            kill(_server.Id, 15);
            if (!_server.WaitForExit(5_000)) _server.Kill();
            _server.WaitForExit(5_000);
        }
        catch (InvalidOperationException) { } // never started or already gone
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        Stop();
        _server?.Dispose();
    }
}
