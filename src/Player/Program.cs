using Engine;
using Engine.Platform;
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

if (options.Package != null) Paths.Package = options.Package;
if (options.Data != null) Paths.Writable = options.Data;
if (!Directory.Exists(Paths.Package))
{
    Console.Error.WriteLine($"ravo: package folder {Paths.Package} does not exist (set it with --package)");
    return 2;
}
if (options.Fps is int fps) App.TargetFrameRate = fps;

// Only the headless backend exists in this build; a window backend takes over when it is present.
IBackend backend = new HeadlessBackend();
if (!options.Headless) Log.Info("No window backend in this build: running headless.");
backend.Open(new WindowOptions(App.ProductName, 1280, 720, TargetFrameRate: App.TargetFrameRate));

using var loop = new GameLoop(backend, new GameLoopOptions { FixedFrameTime = options.FixedDt });
Console.CancelKeyPress += (_, e) => { e.Cancel = true; App.Quit(); };

if (!Scenes.Load(options.Scene)) return 1;
loop.Run(options.Frames);
return 0;
