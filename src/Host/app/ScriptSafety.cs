using System.Globalization;
using Ravo.Lua;
using Config;
using Engine;

/// <summary>
/// The limits put on the scripts, read from the environment once (settings RAVO_SCRIPT_TIME_LIMIT,
/// RAVO_LUA_MEMORY_LIMIT and RAVO_LUA_UNSAFE) and applied when the Lua host builds its state.
/// </summary>
public static class ScriptSafety
{
    public const string TimeLimitVariable = "RAVO_SCRIPT_TIME_LIMIT";
    public const string MemoryLimitVariable = "RAVO_LUA_MEMORY_LIMIT";
    public const string UnsafeVariable = "RAVO_LUA_UNSAFE";

    /// <summary>
    /// Seconds one call into the scripts may run before the watchdog stops it; 0 switches the watchdog off (and
    /// leaves LuaJIT's compiler on). Unset: 5 s in debug and test builds, 20 s in release builds.
    /// </summary>
    public static double? TimeLimitSeconds { get; set; } = ReadNumber(TimeLimitVariable, MaxTimeLimitSeconds, "one day");

    /// <summary>Megabytes the Lua heap may hold, garbage not yet collected included; 0: no ceiling. Default 1024.</summary>
    public static double MemoryLimitMB { get; set; } = ReadNumber(MemoryLimitVariable, MachineMemoryMB, "this machine's memory") ?? 1024;

    /// <summary>The longest time limit the setting takes: beyond a day it is no limit, and far beyond, not a time span.</summary>
    public const double MaxTimeLimitSeconds = 24 * 60 * 60;

    // A heap ceiling above the memory there is is no ceiling; a huge one would overflow the byte count.
    static double MachineMemoryMB => Math.Max(1024, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1048576.0);

    /// <summary>
    /// Debug and test builds only: keep os.execute, io.popen, package.loadlib, C modules and ffi for the scripts
    /// (RAVO_LUA_UNSAFE=1). Release builds never have them.
    /// </summary>
    public static bool AllowUnsafe { get; set; } = Environment.GetEnvironmentVariable(UnsafeVariable) == "1";

    public static TimeSpan TimeLimit => TimeSpan.FromSeconds(TimeLimitSeconds ?? (ConfigManager.IS_RELEASE ? 20 : 5));

    /// <summary>
    /// The watchdog and then the sandbox (unless allowed off in a development build), on a state no script has run
    /// in. The watchdog comes first: it sets its hook up through the debug library, which the sandbox reduces.
    /// </summary>
    internal static LuaWatchdog Apply(LuaState state)
    {
        var dog = new LuaWatchdog(state, TimeLimit) { MemoryLimit = (long)(MemoryLimitMB * 1024 * 1024) };
        try
        {
            if (ConfigManager.IS_RELEASE || !AllowUnsafe)
            {
                LuaSandbox.Apply(state);
                ConfineFiles(state);
            }
        }
        catch
        {
            dog.Dispose();
            throw;
        }
        return dog;
    }

    // Wraps whatever file functions are in place now, so each later call checks its path first; a refusal fails as
    // a missing file does (nil and the reason, or the error the function raises) and is logged by the check.
    /// <summary>Confines the Lua file functions in place to the three storage folders (see <see cref="Tool.ScriptPaths"/>).</summary>
    static void ConfineFiles(LuaState state)
    {
        state.Bind(typeof(Tool.ScriptPaths));
        state.DoEmbedded(typeof(ScriptSafety).Assembly, "ScriptSafety.Files.lua");
    }

    static double? ReadNumber(string name, double max, string maxText)
    {
        var text = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= max) return v;
        Log.Warning($"{name}='{text}' is not a number from 0 to {max.ToString("0.###", CultureInfo.InvariantCulture)} ({maxText}); the default is used.");
        return null;
    }
}
