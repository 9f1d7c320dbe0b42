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
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

var game = new GameServer(options.Host, options.GamePort, options.BaseCfg, Console.Out);
try { game.Start(); }
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"Error: cannot listen on {options.Host}:{options.GamePort}: {e.Message}");
    return 1;
}
try { await Task.Delay(Timeout.Infinite, stop.Token); }
catch (OperationCanceledException) { }
await game.DisposeAsync();
return 0;
