namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine console. Every line goes to standard output (errors to standard error) at once, from any thread;
/// <see cref="MessageReceived"/> is raised on the main thread only (lines from other threads are raised there in the next frame).
/// </summary>
[ScriptVisible]
public static class Log
{
    /// <summary>Text, stack trace (empty for plain lines), level. Main thread only.</summary>
    public static event Action<string, string, LogLevel>? MessageReceived;

    /// <summary>Lines below this level are not printed (the event still sees them).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(message, "", LogLevel.Info);

    public static void Warning(string message) => Write(message, "", LogLevel.Warning);

    public static void Error(string message) => Write(message, Environment.StackTrace, LogLevel.Error);

    public static void Error(string message, string stackTrace) => Write(message, stackTrace, LogLevel.Error);

    /// <summary>An exception as an error line: "Type: message", with the exception's own stack trace.</summary>
    public static void Exception(Exception e, object? context = null)
    {
        var msg = $"{e.GetType().Name}: {e.Message}";
        // A listener that is a script function is named by its place; the delegate's C# name says nothing.
        if (ScriptFunctionOf(e) is { } function) context = "the Lua function at " + function;
        if (context != null) msg += $" (in {context})";
        // A script's error text may lack its place (an error object, error(msg, 0)): its traceback names it.
        if (ScriptTracebackOf(e) is { Length: > 0 } traceback) msg += "\n" + traceback;
        Write(msg, e.StackTrace ?? "", LogLevel.Error);
    }

    static string? ScriptFunctionOf(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is IScriptError { ScriptFunction: { } f }) return f;
        return null;
    }

    static string? ScriptTracebackOf(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is IScriptError s) return s.ScriptTraceback;
        return null;
    }

    static void Write(string message, string stackTrace, LogLevel level)
    {
        if (level >= ConsoleLevel)
        {
            try
            {
                switch (level)
                {
                    case LogLevel.Info: Console.Out.WriteLine(message); break;
                    case LogLevel.Warning: Console.Out.WriteLine("Warning: " + message); break;
                    default: Console.Error.WriteLine("Error: " + message); break;
                }
            }
            catch (IOException) { } // a closed pipe must not take the game down
        }
        if (MessageReceived == null) return;
        if (MainThread.IsCurrent) Raise(message, stackTrace, level);
        else
        {
            int generation = World.Generation;
            MainThread.Post(() => { if (generation == World.Generation) Raise(message, stackTrace, level); });
        }
    }

    static void Raise(string message, string stackTrace, LogLevel level)
    {
        var handlers = MessageReceived;
        if (handlers == null) return;
        foreach (Action<string, string, LogLevel> h in handlers.GetInvocationList())
        {
            // A failing listener is reported on stderr, not logged again, or it would feed itself.
            try { h(message, stackTrace, level); }
            catch (Exception e) { Console.Error.WriteLine($"Error: log listener failed: {e.Message}"); }
        }
    }

    internal static void ClearListeners() => MessageReceived = null;
}
