using Engine;

namespace Ravo.Testing;

/// <summary>Collects every log line from creation to disposal, from any thread.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(string Text, LogLevel Level)> _lines = new();

    public LogCapture() => Log.MessageReceived += OnLog;

    /// <summary>The lines so far. Lines logged from other threads appear under the list's lock.</summary>
    public List<(string Text, LogLevel Level)> Lines => _lines;

    public IEnumerable<string> Errors => Snapshot().Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Every line so far, joined for a failure message.</summary>
    public string Text => string.Join(" | ", Snapshot().Select(l => l.Text));

    public (string Text, LogLevel Level)[] Snapshot()
    {
        lock (_lines) return _lines.ToArray();
    }

    void OnLog(string text, string stack, LogLevel level)
    {
        lock (_lines) _lines.Add((text, level));
    }

    public void Dispose() => Log.MessageReceived -= OnLog;
}
