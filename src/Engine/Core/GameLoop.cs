using System.Diagnostics;
using Engine.Platform;

namespace Engine;

public sealed class GameLoopOptions
{
    /// <summary>When set, every frame advances exactly this many seconds and nothing waits on the clock.</summary>
    public double? FixedFrameTime { get; init; }

    /// <summary>Most fixed steps run in one frame; the backlog beyond it is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;

    public Color ClearColor { get; init; } = new(0.08f, 0.09f, 0.11f, 1f);
}

/// <summary>
/// The main loop. One frame (<see cref="Tick"/>) runs the steps listed, with the systems' places among them, in
/// <see cref="EngineSystems"/>.
/// Careful: moving a step changes what every behaviour sees; the tests pin this order down.
/// </summary>
public sealed class GameLoop : IDisposable
{
    static readonly EngineSystem[] s_systems = EngineSystems.All;
    readonly GameLoopOptions _options;
    readonly InputState _input = new();
    readonly Stopwatch _frameClock = new();
    bool _focused = true;
    bool _quitting;
    bool _shutDown;

    public GameLoop(IBackend backend, GameLoopOptions? options = null)
    {
        Backend = backend;
        _options = options ?? new GameLoopOptions();
        MainThread.Claim();
        Current = this;
        _focused = backend.IsFocused;
    }

    /// <summary>The running loop, if any (services reach the backend through it).</summary>
    public static GameLoop? Current { get; private set; }

    public IBackend Backend { get; }

    public bool IsDeterministic => _options.FixedFrameTime.HasValue;

    /// <summary>This frame's raw input.</summary>
    public InputState InputState => _input;

    /// <summary>Set by <see cref="App.Quit"/> or a window close; the loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    internal static void ResetSystems()
    {
        for (int i = 0; i < s_systems.Length; i++) Guard(s_systems[i], static s => s.Reset());
    }

    internal void RequestQuit() => QuitRequested = true;

    /// <summary>True while <see cref="Tick"/> runs a frame.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs one frame.</summary>
    public void Tick()
    {
        InFrame = true;
        try { TickCore(); }
        finally { InFrame = false; }
        Scenes.RunPendingLoad();
    }

    void TickCore()
    {
        double dt;
        if (_options.FixedFrameTime is double fixedDt) dt = fixedDt;
        else
        {
            dt = _frameClock.IsRunning ? _frameClock.Elapsed.TotalSeconds : 1.0 / Math.Max(1, App.TargetFrameRate);
            _frameClock.Restart();
        }

        _input.BeginPoll();
        Backend.PollInput(_input);
        Input.BeginFrame(_input);
        if (Backend.CloseRequested) QuitRequested = true;
        if (Backend.IsFocused != _focused)
        {
            _focused = Backend.IsFocused;
            World.BroadcastFocus(_focused);
            World.BroadcastPause(!_focused);
        }

        Time.BeginFrame(dt, IsDeterministic);
        MainThread.Drain();
        World.RunStarts();

        RunFixedSteps();
        World.RunStarts();

        for (int i = 0; i < s_systems.Length; i++) Guard(s_systems[i], static s => s.EarlyUpdate());
        World.RunUpdates();
        World.Routines.RunFramePhase();
        World.Invokes.Run();
        for (int i = 0; i < s_systems.Length; i++) Guard(s_systems[i], static s => s.AfterUpdate());

        World.RunLateUpdates();
        World.RunGui();
        for (int i = 0; i < s_systems.Length; i++) Guard(s_systems[i], static s => s.BeforeRender());

        Backend.BeginFrame(_options.ClearColor);
        for (int i = 0; i < s_systems.Length; i++)
        {
            try { s_systems[i].Render(Backend); }
            catch (Exception e) { Log.Exception(e, s_systems[i]); }
        }
        Backend.EndFrame();

        World.Routines.RunEndOfFramePhase();
        World.RunDestroys();
    }

    static void Guard(EngineSystem s, Action<EngineSystem> phase)
    {
        try { phase(s); }
        catch (Exception e) { Log.Exception(e, s); }
    }

    void RunFixedSteps()
    {
        double step = Time.FixedDeltaTimeAsDouble;
        int steps = 0;
        while (Time.FixedLag + Time.Tolerance >= step)
        {
            if (steps == _options.MaxFixedStepsPerFrame)
            {
                // Too far behind: drop whole steps, keep the fraction so the rhythm stays.
                Time.SkipFixedTo(Time.ElapsedAsDouble - Time.FixedLag % step);
                break;
            }
            Time.EnterFixedStep();
            try
            {
                World.RunFixedUpdates();
                World.Routines.RunFixedPhase();
            }
            finally { Time.ExitFixedStep(); }
            steps++;
        }
    }

    /// <summary>
    /// Runs frames until quit, or until <paramref name="maxFrames"/> frames when it is above 0, keeping to the
    /// target frame rate unless time is deterministic. Then shuts down. <paramref name="beforeFrame"/>, when given,
    /// runs before each frame with the frame's index from 0.
    /// </summary>
    public void Run(int maxFrames = 0, Action<int>? beforeFrame = null)
    {
        var pace = Stopwatch.StartNew();
        int frames = 0;
        while (!QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            double frameStart = pace.Elapsed.TotalSeconds;
            beforeFrame?.Invoke(frames);
            Tick();
            frames++;
            if (!IsDeterministic && App.TargetFrameRate > 0)
            {
                double wait = 1.0 / App.TargetFrameRate - (pace.Elapsed.TotalSeconds - frameStart);
                if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        Shutdown();
    }

    /// <summary>Quit broadcast, then every node is destroyed and the settings are saved. Runs once.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        if (!_quitting)
        {
            _quitting = true;
            World.BroadcastQuit();
        }
        World.Reset();
        Settings.Save();
    }

    public void Dispose()
    {
        Shutdown();
        Backend.Dispose();
        if (Current == this) Current = null;
    }
}
