using Engine;
using Engine.Platform;

namespace Ravo.Tests;

/// <summary>A fresh world with its own package and writable folders, and a deterministic loop.</summary>
public abstract class HostTest : IDisposable
{
    protected HostTest(double frameTime = 0.05)
    {
        World.Reset();
        Root = Directory.CreateTempSubdirectory("ravo-host").FullName;
        Package = Path.Combine(Root, "package");
        Writable = Path.Combine(Root, "data");
        Directory.CreateDirectory(Package);
        Paths.Package = Package;
        Paths.Writable = Writable;
        Paths.AppData = Path.Combine(Root, "appdata");
        Backend = new HeadlessBackend(320, 200);
        Backend.Open(new WindowOptions("test", 320, 200));
        Loop = new GameLoop(Backend, new GameLoopOptions { FixedFrameTime = frameTime });
        Log.MessageReceived += OnLog;
    }

    protected string Root { get; }
    protected string Package { get; }
    protected string Writable { get; }
    protected HeadlessBackend Backend { get; }
    protected GameLoop Loop { get; }
    protected List<(string Text, LogLevel Level)> Logged { get; } = new();
    protected IEnumerable<string> Errors => Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    void OnLog(string text, string stack, LogLevel level) => Logged.Add((text, level));

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.Tick();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; file and web reads complete on worker threads.</summary>
    protected void RunUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{what} did not happen; log: {string.Join(" | ", Logged.Select(l => l.Text))}");
            Loop.Tick();
            Thread.Sleep(1);
        }
    }

    protected void WritePackageFile(string relative, string text)
    {
        var full = Path.Combine(Package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public virtual void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Loop.Dispose();
        World.Reset();
        Paths.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
