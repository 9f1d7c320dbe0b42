using System.Runtime.InteropServices;
using Engine;

namespace Ravo.Player;

/// <summary>
/// SIGTERM and SIGINT end the game the way a quit does: the loop finishes its frame, the quit callbacks run,
/// the settings are saved and the player exits with code 0. A second signal while that is pending (a frame
/// that never ends), or one before the loop exists, takes the default action and ends the process at once.
/// </summary>
public static class QuitSignals
{
    public static IDisposable Listen()
    {
        int received = 0;
        void OnSignal(PosixSignalContext ctx)
        {
            if (GameLoop.Current == null || Interlocked.Increment(ref received) > 1) return;
            ctx.Cancel = true;
            Log.Info($"{ctx.Signal}: quitting.");
            App.Quit();
        }
        var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        return new Both(term, interrupt);
    }

    sealed class Both(IDisposable a, IDisposable b) : IDisposable
    {
        public void Dispose()
        {
            a.Dispose();
            b.Dispose();
        }
    }
}
