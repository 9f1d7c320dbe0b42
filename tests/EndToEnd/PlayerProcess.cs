using System.Diagnostics;

namespace Ravo.EndToEnd;

/// <summary>
/// The player in its own process, watched while it runs: what it prints (both streams, line by line), its peak
/// memory, and a hard kill (SIGKILL) at a moment the test picks.
/// </summary>
public sealed class PlayerProcess : IDisposable
{
    readonly Process _process;
    readonly List<string> _lines = new();

    public PlayerProcess(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ravo.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    void Add(string? line)
    {
        if (line == null) return;
        lock (_lines) _lines.Add(line);
    }

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public bool HasExited => _process.HasExited;

    /// <summary>Waits until a printed line satisfies <paramref name="match"/>; false when the process ends or time runs out first.</summary>
    public bool WaitForLine(Func<string, bool> match, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (Lines.Any(match)) return true;
            if (_process.HasExited)
            {
                _process.WaitForExit(); // the last lines are read
                return Lines.Any(match);
            }
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>The process's peak resident memory so far (VmHWM), in megabytes.</summary>
    public double PeakMegabytes()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        throw new InvalidOperationException("no VmHWM in /proc status");
    }

    /// <summary>SIGKILL: the process gets no chance to finish anything.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill();
        _process.WaitForExit(10_000);
    }

    public string Tail(int n = 25) => string.Join("\n", Lines.TakeLast(n));

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
