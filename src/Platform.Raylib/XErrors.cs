using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// Replaces Xlib's default error handler, which prints the error and ends the process with code 1. That is
/// what happens when another client destroys our window (<c>xdotool windowclose</c>, a killed compositor):
/// the next frame's drawing fails with BadWindow or BadDrawable. Here such an error marks the window as gone,
/// so the game quits as from a window close; any other error is counted and kept for a log line.
/// </summary>
static unsafe class XErrors
{
    const byte BadWindow = 3, BadDrawable = 9;

    // Written by the handler, which Xlib calls on the thread that made the failing request (the main thread).
    static volatile bool s_windowGone;
    static int s_errors;
    static byte s_lastCode, s_lastRequest;
    static bool s_installed;

    public static bool WindowGone => s_windowGone;

    /// <summary>Errors other than a lost window since the last call, with the last one's codes.</summary>
    public static int TakeOtherErrors(out byte code, out byte request)
    {
        code = s_lastCode;
        request = s_lastRequest;
        return Interlocked.Exchange(ref s_errors, 0);
    }

    /// <summary>Installs the handler once per process; false where there is no Xlib.</summary>
    public static bool Install()
    {
        if (s_installed) return true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "XSetErrorHandler", out var set)) return false;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>, nint>)set)(&OnError);
        s_installed = true;
        return true;
    }

    /// <summary>A new window starts with no error seen.</summary>
    public static void Reset()
    {
        s_windowGone = false;
        s_errors = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnError(nint display, XErrorEvent* e)
    {
        // Only flags here: this runs inside an Xlib call, where nothing may call back into Xlib.
        if (e->error_code is BadWindow or BadDrawable) s_windowGone = true;
        else
        {
            s_lastCode = e->error_code;
            s_lastRequest = e->request_code;
            Interlocked.Increment(ref s_errors);
        }
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int type;
        public nint display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }
}
