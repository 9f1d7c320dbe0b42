using System.Globalization;
using Ravo.Lua;
using Config;
using Engine;

/// <summary>
/// The limits put on the scripts (<see cref="Ravo.HostOptions"/>; the player reads them from the settings
/// RAVO_SCRIPT_TIME_LIMIT, RAVO_LUA_MEMORY_LIMIT and RAVO_LUA_UNSAFE), applied when the Lua host builds its state.
/// </summary>
[ScriptHidden]
public static class ScriptSafety
{
    public const string TimeLimitVariable = "RAVO_SCRIPT_TIME_LIMIT";
    public const string MemoryLimitVariable = "RAVO_LUA_MEMORY_LIMIT";
    public const string UnsafeVariable = "RAVO_LUA_UNSAFE";

    /// <summary>The longest time limit the setting takes: beyond a day it is no limit, and far beyond, not a time span.</summary>
    public const double MaxTimeLimitSeconds = 24 * 60 * 60;

    /// <summary>The largest heap ceiling the setting takes: one above the memory there is is no ceiling, and a huge one would overflow the byte count.</summary>
    public static double MachineMemoryMB => Math.Max(1024, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1048576.0);

    /// <summary>Debug and test builds only: the scripts keep os.execute, io.popen, package.loadlib, C modules and ffi.</summary>
    public static bool AllowUnsafe => !ConfigManager.IS_RELEASE && Ravo.HostOptions.Current.AllowUnsafeScripts;

    public static TimeSpan TimeLimit => TimeSpan.FromSeconds(Ravo.HostOptions.Current.ScriptTimeLimitSeconds ?? (ConfigManager.IS_RELEASE ? 20 : 5));

    /// <summary>
    /// The watchdog and then the sandbox (unless allowed off in a development build), on a state no script has run
    /// in. The watchdog comes first: it sets its hook up through the debug library, which the sandbox reduces.
    /// </summary>
    internal static LuaWatchdog Apply(LuaState state)
    {
        var dog = new LuaWatchdog(state, TimeLimit) { MemoryLimit = (long)(Ravo.HostOptions.Current.LuaMemoryLimitMB * 1024 * 1024) };
        try
        {
            if (!AllowUnsafe)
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
}
