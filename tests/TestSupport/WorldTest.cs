using Engine;
using Engine.Platform;

namespace Ravo.Testing;

/// <summary>
/// Base of tests that run frames: a fresh world, a headless backend and a deterministic loop (every frame
/// <c>frameTime</c> seconds), with the log captured. Disposal resets the world again.
/// </summary>
public abstract class WorldTest : IDisposable
{
    readonly bool _quitOnDispose;

    /// <param name="quitOnDispose">Shut the loop down (the quit broadcast) before the world is reset.</param>
    protected WorldTest(int width = 320, int height = 200, double frameTime = 0.05, bool quitOnDispose = false)
    {
        TestWorld.Reset();
        _quitOnDispose = quitOnDispose;
        Backend = new HeadlessBackend(width, height);
        Backend.Open(new WindowOptions("test", width, height));
        Loop = new GameLoop(Backend, new GameLoopOptions { FixedFrameTime = frameTime });
        Captured = new LogCapture();
    }

    protected HeadlessBackend Backend { get; }
    protected GameLoop Loop { get; }
    protected LogCapture Captured { get; }
    protected List<(string Text, LogLevel Level)> Logged => Captured.Lines;
    protected IEnumerable<string> Errors => Captured.Errors;

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.Tick();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; file and web reads complete on worker threads.</summary>
    protected void RunUntil(Func<bool> done, string what, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{what} did not happen; log: {Captured.Text}");
            Loop.Tick();
            Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        Captured.Dispose();
        if (!_quitOnDispose) World.Reset();
        Loop.Dispose();
        TestWorld.Reset();
        GC.SuppressFinalize(this);
    }
}
