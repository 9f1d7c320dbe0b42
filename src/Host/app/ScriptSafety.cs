using System.Globalization;
using Ravo.Lua;
using Config;
using Engine;

/// <summary>
/// The limits put on the scripts, read from the environment once (settings RAVO_SCRIPT_TIME_LIMIT,
/// RAVO_LUA_MEMORY_LIMIT and RAVO_LUA_UNSAFE) and applied when the Lua host builds its state.
/// </summary>
[ScriptHidden]
public static class ScriptSafety
{
    public const string TimeLimitVariable = "RAVO_SCRIPT_TIME_LIMIT";
    public const string MemoryLimitVariable = "RAVO_LUA_MEMORY_LIMIT";
    public const string UnsafeVariable = "RAVO_LUA_UNSAFE";

    /// <summary>
    /// Seconds one call into the scripts may run before the watchdog stops it; 0 switches the watchdog off (and
    /// leaves LuaJIT's compiler on). Unset: 5 s in debug and test builds, 20 s in release builds.
    /// </summary>
    public static double? TimeLimitSeconds { get; set; } = ReadNumber(TimeLimitVariable);

    /// <summary>Megabytes the Lua heap may hold, garbage not yet collected included; 0: no ceiling. Default 1024.</summary>
    public static double MemoryLimitMB { get; set; } = ReadNumber(MemoryLimitVariable) ?? 1024;

    /// <summary>
    /// Debug and test builds only: keep os.execute, io.popen, package.loadlib, C modules and ffi for the scripts
    /// (RAVO_LUA_UNSAFE=1). Release builds never have them.
    /// </summary>
    public static bool AllowUnsafe { get; set; } = Environment.GetEnvironmentVariable(UnsafeVariable) == "1";

    public static TimeSpan TimeLimit => TimeSpan.FromSeconds(TimeLimitSeconds ?? (ConfigManager.IS_RELEASE ? 20 : 5));

    /// <summary>The sandbox (unless allowed off in a development build) and the watchdog, on a state no script has run in.</summary>
    internal static LuaWatchdog Apply(LuaState state)
    {
        if (ConfigManager.IS_RELEASE || !AllowUnsafe) LuaSandbox.Apply(state);
        return new LuaWatchdog(state, TimeLimit) { MemoryLimit = (long)(MemoryLimitMB * 1024 * 1024) };
    }

    static double? ReadNumber(string name)
    {
        var text = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v)) return v;
        Log.Warning($"{name}='{text}' is not a number of 0 or more; the default is used.");
        return null;
    }
}
