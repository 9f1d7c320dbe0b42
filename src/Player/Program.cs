using Engine;
using Engine.Assets;
using Engine.Platform;
using Engine.Serialization;
using Platform.Raylib;
using Ravo.Player;

PlayerOptions options;
try { options = PlayerOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine($"ravo: {e.Message}");
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(PlayerOptions.Usage);
    return 0;
}

PlayerEnvironment.Apply(Environment.GetEnvironmentVariable);
var hostOptions = PlayerEnvironment.ReadHostOptions(Environment.GetEnvironmentVariable, Ravo.HostOptions.Default);
string? packageNote = null;
if (options.Package != null) Paths.Package = options.Package;
else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("RAVO_PACKAGE")) && DefaultPackage.Find(out packageNote) is { } packed)
    Paths.Package = packed;
if (options.Data != null)
{
    try { Paths.Writable = options.Data; }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"ravo: --data {options.Data} is not a folder the player can make or use ({e.Message})");
        return 2;
    }
}
if (!Directory.Exists(Paths.Package))
{
    Console.Error.WriteLine(File.Exists(Paths.Package)
        ? $"ravo: package folder {Paths.Package} is a file, not a folder (set it with --package)"
        : $"ravo: package folder {Paths.Package} does not exist (set it with --package)");
    return 2;
}
foreach (var (option, file) in new[] { ("--screenshot", options.Screenshot), ("--signal-screenshots", options.SignalScreenshots) })
{
    // Found out before the run, not after its last frame.
    if (file == null) continue;
    var folder = Path.GetDirectoryName(Path.GetFullPath(file));
    if (Directory.Exists(file) || folder == null || !Directory.Exists(folder))
    {
        Console.Error.WriteLine($"ravo: {option} {file}: {(Directory.Exists(file) ? "is a folder, not a file name" : $"its folder {folder} does not exist")}");
        return 2;
    }
}
hostOptions = hostOptions with { UpdateUrl = options.UpdateUrl, AcceptUpdatePrompt = options.AcceptUpdate };
if (options.Fps is int fps) App.TargetFrameRate = fps;

IBackend backend;
HeadlessBackend? headless = null;
if (options.Headless)
{
    // Software drawing is most of a headless frame: draw only a frame that becomes a picture. Without a frame
    // count the last frame is not known beforehand, so a screenshot at quit needs every frame drawn.
    headless = new HeadlessBackend(options.Width, options.Height)
    {
        Rasterize = options.Screenshot != null && options.Frames <= 0,
    };
    backend = headless;
}
else
{
    // Opening a window without an X server kills the process inside raylib: check first.
    if (!DisplayCheck.CanOpenWindow(out var reason))
    {
        Console.Error.WriteLine($"ravo: cannot open a window ({reason}).");
        Console.Error.WriteLine("ravo: run with --headless, or under a virtual display: xvfb-run -a ./run.sh ...");
        return 3;
    }
    backend = new RaylibBackend
    {
        RetainFrames = options.Screenshot != null || options.SignalScreenshots != null,
        WindowStartFailed = reason => Console.Error.WriteLine($"ravo: cannot open a window ({reason})."),
    };
}
try { backend.Open(new WindowOptions(App.ProductName, options.Width, options.Height, TargetFrameRate: App.TargetFrameRate)); }
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"ravo: {e.Message}");
    return 3;
}

// Loose files in the package folder are where references look last (HostSetup puts bundles in front).
AssetReferences.Resolver ??= new FileAssets(Paths.Package);

using var loop = new GameLoop(backend, new GameLoopOptions { FixedFrameTime = options.FixedDt });
using var quitSignals = QuitSignals.Listen();

// Tests that drive the window from outside ask for a picture after each step: SIGUSR1, saved at the next frame.
using var shotSignal = options.SignalScreenshots is { } prefix ? SignalShots.Listen(prefix, backend) : null;

if (packageNote != null) Log.Info(packageNote);
Ravo.HostSetup.Install(hostOptions);
WidgetsDemo.Install();
if (!Scenes.Load(options.Scene)) return 1;
// The last frame of a counted run is drawn when it is to be saved.
int lastFrame = options.Frames - 1;
loop.Run(options.Frames, headless != null && options.Screenshot != null && lastFrame >= 0
    ? i => { if (i == lastFrame) headless.Rasterize = true; }
    : null);

if (options.Screenshot != null)
{
    var pixels = backend.Screenshot(out int w, out int h);
    try
    {
        Png.Save(options.Screenshot, pixels, w, h);
        Log.Info($"Screenshot {w}x{h} saved to {options.Screenshot}");
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
    {
        Console.Error.WriteLine($"ravo: cannot save the screenshot to {options.Screenshot}: {e.Message}");
        return 1;
    }
}
return 0;
