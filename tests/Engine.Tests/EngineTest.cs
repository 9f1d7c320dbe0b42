using Ravo.Testing;

namespace Engine.Tests;

/// <summary>A fresh world and a deterministic loop (every frame 0.05 s) on a 320 x 200 screen for each test.</summary>
public abstract class EngineTest() : WorldTest(320, 200, FrameTime)
{
    public const double FrameTime = 0.05;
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
