using System.Runtime.InteropServices;
using Engine;
using Engine.Assets;
using Engine.Platform;

namespace Ravo.Player;

/// <summary>
/// Saves a screenshot on each SIGUSR1 (for tests that drive the window from outside): the signal arrives on
/// another thread, so the picture is taken on the main thread at the start of the next frame, of the frame
/// last shown (headless without drawing: of the frame after, drawn for it). Each is logged as "Screenshot N saved to PATH".
/// </summary>
public static class SignalShots
{
    const int SigUsr1 = 10; // Linux

    public static IDisposable? Listen(string prefix, IBackend backend)
    {
        if (!OperatingSystem.IsLinux()) return null;
        int count = 0;
        return PosixSignalRegistration.Create((PosixSignal)SigUsr1, ctx =>
        {
            ctx.Cancel = true;
            // A headless backend that draws nothing draws the next frame; the picture is taken after it.
            if (backend is HeadlessBackend { Rasterize: false } headless)
                MainThread.Post(() =>
                {
                    headless.Rasterize = true;
                    MainThread.Post(() => { Save(); headless.Rasterize = false; });
                });
            else MainThread.Post(Save);

            void Save()
            {
                int n = ++count;
                var path = $"{prefix}-{n}.png";
                var pixels = backend.Screenshot(out int w, out int h);
                try
                {
                    // Whole files only: whoever waits for the file may read it as soon as it appears.
                    Png.Save(path + ".part", pixels, w, h);
                    File.Move(path + ".part", path, overwrite: true);
                    Log.Info($"Screenshot {n} saved to {path}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    Log.Error($"Cannot save screenshot {n} to {path}: {e.Message}");
                }
            }
        });
    }
}
