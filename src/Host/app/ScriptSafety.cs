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
    const string ConfineSource = """
        local check = Tool.ScriptPaths.Check
        Tool.ScriptPaths = nil -- the scripts need no second way in
        local type, tostring, error = type, tostring, error
        local open, lines, input, output = io.open, io.lines, io.input, io.output
        local remove, rename, loadfile0, dofile0 = os.remove, os.rename, loadfile, dofile
        local EACCES = 13
        local function gate(path, access, caller)
          local kind = type(path)
          if kind == "number" then path = tostring(path) elseif kind ~= "string" then return path end
          return check(path, access, caller)
        end
        io.open = function(path, mode)
          local writes = type(mode) == "string" and mode:find("[wa+]") ~= nil
          local full, why = gate(path, writes and "w" or "r", "io.open")
          if full == nil and why then return nil, why, EACCES end
          return open(full, mode)
        end
        io.lines = function(path, ...)
          if path == nil then return lines() end
          local full, why = gate(path, "r", "io.lines")
          if full == nil and why then error(why, 2) end
          return lines(full, ...)
        end
        local function stream(original, access, caller)
          return function(file)
            if type(file) ~= "string" and type(file) ~= "number" then return original(file) end
            local full, why = gate(file, access, caller)
            if full == nil then error(why, 2) end
            return original(full)
          end
        end
        io.input = stream(input, "r", "io.input")
        io.output = stream(output, "w", "io.output")
        os.remove = function(path)
          local full, why = gate(path, "d", "os.remove")
          if full == nil and why then return nil, why, EACCES end
          return remove(full)
        end
        os.rename = function(from, to)
          local source, why = gate(from, "d", "os.rename")
          if source == nil and why then return nil, why, EACCES end
          local target, why2 = gate(to, "w", "os.rename")
          if target == nil and why2 then return nil, why2, EACCES end
          return rename(source, target)
        end
        loadfile = function(name, ...)
          if name == nil then return loadfile0(name, ...) end
          local checked, why = gate(name, "s", "loadfile")
          if checked == nil and why then return nil, why end
          return loadfile0(checked, ...)
        end
        dofile = function(name, ...)
          if name == nil then return dofile0(name, ...) end
          local checked, why = gate(name, "s", "dofile")
          if checked == nil and why then error(why, 2) end
          return dofile0(checked, ...)
        end
        """;

    /// <summary>Confines the Lua file functions in place to the three storage folders (see <see cref="Tool.ScriptPaths"/>).</summary>
    static void ConfineFiles(LuaState state)
    {
        state.Bind(typeof(Tool.ScriptPaths));
        state.DoString(ConfineSource, "=[files]");
    }
}
