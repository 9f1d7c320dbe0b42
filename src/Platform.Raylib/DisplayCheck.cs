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
            ((delegate* unmanaged<nint, int>)close)(handle);
            return true;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
