using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Raylib;

/// <summary>
/// raylib's InitWindow logs a failed platform start (GLFW cannot reach the X server, or makes no window) and then
/// goes on into GL calls with no context, which kills the process inside that native call by SIGSEGV. Nothing can
/// unwind out of it, so while the window opens a log hook watches for those lines and ends the process itself:
/// the report, then exit code 3. Outside <see cref="Open"/> raylib logs as it always does.
/// </summary>
static unsafe class WindowStartGuard
{
    /// <summary>What the process exits with when the window cannot start (the player's "no window" code).</summary>
    public const int ExitCode = 3;

    // raylib's own lines for the two ways its platform start gives up.
    static readonly string[] s_failures = ["GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window"];
    const string GlfwErrorPrefix = "GLFW: Error: ";

    static Action<string>? s_report;
    static string? s_glfwError;

    /// <summary>Runs <paramref name="initWindow"/> with the guard on; a failed start never returns.</summary>
    public static void Open(Action initWindow, Action<string> report)
    {
        s_report = report;
        s_glfwError = null;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
        try { initWindow(); }
        finally
        {
            Raylib_cs.Raylib.SetTraceLogCallback(null);
            s_report = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Format(format, args);
            // raylib prints "LEVEL: text" to standard output; keep that while the hook is in.
            Console.Out.WriteLine($"{LevelName(level)}: {text}");
            if (text.StartsWith(GlfwErrorPrefix, StringComparison.Ordinal))
            {
                int at = text.IndexOf("Description: ", StringComparison.Ordinal);
                s_glfwError = at < 0 ? text : text[(at + "Description: ".Length)..];
            }
            if (Array.IndexOf(s_failures, text) < 0) return;
            var reason = s_glfwError ?? text;
            (s_report ?? (r => Console.Error.WriteLine($"Cannot open a window: {r}.")))(reason);
            Console.Out.Flush();
            Console.Error.Flush();
            Environment.Exit(ExitCode);
        }
        catch (Exception e)
        {
            // Nothing may escape into native code; a failed report still must not return into the crash.
            try { Console.Error.WriteLine($"Cannot open a window: {e.Message}"); } catch (IOException) { }
            Environment.Exit(ExitCode);
        }
    }

    static string LevelName(int level) => level switch
    {
        1 => "TRACE", 2 => "DEBUG", 3 => "INFO", 4 => "WARNING", 5 => "ERROR", 6 => "FATAL", _ => "LOG",
    };

    // On x86-64 Linux a va_list parameter is a pointer vsnprintf takes as it is; elsewhere the unformatted
    // text still names the failure.
    static string Format(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return Marshal.PtrToStringUTF8((nint)format) ?? "";
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = vsnprintf(buffer, size, format, args);
        return n < 0 ? Marshal.PtrToStringUTF8((nint)format) ?? "" : Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
