using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Config;
using Engine;
using Engine.Platform;
using Engine.UI;
using ResLoad;
using Ravo.Testing;
using Ravo.Sdk;

namespace Ravo.EndToEnd;

/// <summary>
/// One run of a release player in this process, headless: a fresh world on a package and a writable folder that
/// later sessions may share, as a player restarted on the same machine would. The desktop channel SDK stands in.
/// </summary>
public sealed class PlayerSession : IDisposable
{
    readonly HeadlessBackend _backend = new(1280, 720);
    readonly List<string> _log = new();
    readonly HostOptions _options;

    public PlayerSession(string package, string data, string updateUrl)
    {
        // The options a test set survive the world's resets, as the player hands them in at start.
        var options = _options = HostOptions.Current;
        TestWorld.Reset();
        Paths.Package = package;
        Paths.Writable = data;
        Paths.AppData = Path.Combine(data, "..", "no-loose-scripts");
        ConfigManager.SetBuildModeForTests("Release");
        HostOptions.Current = options with { UpdateUrl = updateUrl };
        SDKChannel.ChannelSdk = Sdk;
        _backend.Open(new WindowOptions("e2e", 1280, 720));
        Loop = new GameLoop(_backend, new GameLoopOptions { FixedFrameTime = 1 / 60.0 });
        Log.MessageReceived += OnLog;
        HostSetup.Install(HostOptions.Current);
        Assert.True(Scenes.Load("launch"));
    }

    public GameLoop Loop { get; }
    public DesktopChannelSdk Sdk { get; } = new();
    public string Scene => Scenes.Active.Name;
    public IReadOnlyList<string> Logged { get { lock (_log) return _log.ToArray(); } }

    void OnLog(string text, string stack, LogLevel level)
    {
        lock (_log) _log.Add(text);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; downloads complete on worker threads.</summary>
    public void RunUntil(Func<bool> done, string what, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"{what} did not happen in {seconds} s; scene {Scene}; log: {string.Join(" | ", Logged.TakeLast(30))}");
            Loop.Tick();
            Thread.Sleep(1);
        }
    }

    public Node? Find(string path) => Node.FindActive(path);

    /// <summary>Clicks the middle of a node's rectangle with the mouse, as a player would.</summary>
    public void Click(Node node)
    {
        var corners = new Vector3[4];
        node.GetComponent<UIRect>()!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2; // screen-space overlay: world is screen pixels
        _backend.Input.MousePosition = new Vector2(centre.X, centre.Y);
        Loop.Tick();
        _backend.Input.MouseButtons[0] = true;
        Loop.Tick();
        _backend.Input.MouseButtons[0] = false;
        Loop.Tick();
    }

    /// <summary>Whether the start scene's scripts have shown their greeting containing <paramref name="text"/>.</summary>
    public bool ScriptsShow(string text) =>
        Node.FindActive("PreLoadRoot")?.Find("Hello") is { } hello && (hello.GetComponent<Text>()?.text ?? "").Contains(text, StringComparison.Ordinal);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Loop.Dispose();
        TestWorld.Reset();
        HostOptions.Current = _options;
        TestEnvironment.ResetPaths();
    }

    /// <summary>A port nothing listens on now, for a server whose address must be packed before it starts.</summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
