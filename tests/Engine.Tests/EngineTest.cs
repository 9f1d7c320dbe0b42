using Engine.Platform;

namespace Engine.Tests;

/// <summary>A fresh world and a deterministic loop (every frame 0.05 s) for each test.</summary>
public abstract class EngineTest : IDisposable
{
    public const double FrameTime = 0.05;

    protected EngineTest()
    {
        World.Reset();
        Settings.Unload();
        Backend = new HeadlessBackend(320, 200);
        Backend.Open(new WindowOptions("test", 320, 200));
        Loop = new GameLoop(Backend, new GameLoopOptions { FixedFrameTime = FrameTime });
        Log.MessageReceived += OnLog;
    }

    protected HeadlessBackend Backend { get; }
    protected GameLoop Loop { get; }
    protected List<(string Text, LogLevel Level)> Logged { get; } = new();

    protected IEnumerable<string> Errors => Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    void OnLog(string text, string stack, LogLevel level) => Logged.Add((text, level));

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.Tick();
    }

    public virtual void Dispose()
    {
        Log.MessageReceived -= OnLog;
        World.Reset();
        Loop.Dispose();
    }
}

/// <summary>Writes every callback it gets into a shared journal as "name:Callback".</summary>
public class Probe : Behaviour
{
    public List<string> Journal = new();
    public Action<Probe>? OnAwake, OnUpdate;

    void Note(string what) => Journal.Add($"{Node.Name}:{what}");

    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
    protected override void OnApplicationQuit() => Note("Quit");
}
