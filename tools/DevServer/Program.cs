/*
 * Runs the development servers until a signal stops them. The game server always starts; the
 * update server and its typed commands exist only when a release folder is given. Both signals
 * cancel one token, which ends the wait at the bottom and leads to an orderly disposal. Exit codes
 * are 2 for bad arguments, 1 for a failed start and 0 otherwise.
 */
using System.Runtime.InteropServices;
using Ravo.DevServer;

DevServerOptions options;
try { options = DevServerOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine("Error: " + e.Message);
    Console.Error.WriteLine(DevServerOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DevServerOptions.Usage);
    return 0;
}

// Ctrl+C and SIGTERM stop the servers cleanly instead of killing the process mid-write.
var stop = new CancellationTokenSource();
// Setting Cancel suppresses the default termination, leaving the code after the wait time to run.
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

// The release folder is checked before anything listens, so a wrong folder leaves no half-started server.
UpdateServer? http = null;
if (options.Release != null)
{
    try
    {
        http = new UpdateServer(options.Host, options.HttpPort, options.Release, Console.Out)
        {
            LogRequests = !options.Quiet, Latency = options.Latency, FailRate = options.FailRate, CutRate = options.CutRate, Seed = options.Seed,
        };
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine("Error: " + e.Message);
        return 1;
    }
}

var game = new GameServer(options.Host, options.GamePort, options.BaseCfg, Console.Out);
try { game.Start(); }
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"Error: cannot listen on {options.Host}:{options.GamePort}: {e.Message}");
    // Built but not yet started; it still has to be disposed.
    if (http != null) await http.DisposeAsync();
    return 1;
}

if (http != null)
{
    try { await http.StartAsync(stop.Token); }
    catch (IOException e)
    {
        Console.Error.WriteLine($"Error: cannot listen on {options.Host}:{options.HttpPort}: {e.Message}");
        await http.DisposeAsync();
        await game.DisposeAsync();
        return 1;
    }
    var console = new ServerConsole(http, Console.Out);
    var input = Terminal.OpenInput();
    // Reading input blocks, and a background thread does not keep the process alive after
    // shutdown.
    new Thread(() => console.Run(input)) { IsBackground = true, Name = "console commands" }.Start();
}

// The delay never elapses, so cancellation is the normal way out.
try { await Task.Delay(Timeout.Infinite, stop.Token); }
catch (OperationCanceledException) { }
if (http != null) await http.DisposeAsync();
await game.DisposeAsync();
return 0;
