using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// Whether a window can be opened here. Opening a window without a reachable X server kills the process
/// (inside the native library, beyond recovery), so the player and the window tests ask first: on Linux a
/// DISPLAY must be set and an X client connection to it must succeed.
/// </summary>
public static unsafe class DisplayCheck
{
    static readonly object s_lock = new();
    static (bool Ok, string Reason)? s_result;
    // The probe's connection, kept until a window has its own: an X server whose last client leaves resets itself
    // and refuses connections for a moment, which is just when the window's connection would come (a bare Xvfb).
    static nint s_held, s_heldLib;
    static delegate* unmanaged<nint, int> s_heldClose;

    /// <summary>Checked once per process (Xlib is not safe to call from several threads at once).</summary>
    public static bool CanOpenWindow(out string reason)
    {
        lock (s_lock)
        {
            s_result ??= Check();
            reason = s_result.Value.Reason;
            return s_result.Value.Ok;
        }
    }

    static (bool, string) Check() => Probe(out var reason) ? (true, "") : (false, reason);

    static bool Probe(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display: DISPLAY is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "no display: libX11.so.6 cannot be loaded";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                reason = "no display: libX11.so.6 lacks XOpenDisplay";
                return false;
            }
            var handle = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (handle == 0)
            {
                reason = $"no display: cannot connect to the X server at DISPLAY={display}";
                return false;
            }
            s_held = handle;
            s_heldClose = (delegate* unmanaged<nint, int>)close;
            s_heldLib = lib;
            lib = 0;
            return true;
        }
        finally { if (lib != 0) NativeLibrary.Free(lib); }
    }

    /// <summary>Closes the check's own connection to the X server, once a window holds one. Main thread.</summary>
    public static void ReleaseProbe()
    {
        lock (s_lock)
        {
            if (s_held == 0) return;
            s_heldClose(s_held);
            NativeLibrary.Free(s_heldLib);
            s_held = s_heldLib = 0;
        }
    }
}
