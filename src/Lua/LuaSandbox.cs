namespace Ravo.Lua;

/// <summary>
/// Takes from a state what lets a script leave it: running shell commands (os.execute, io.popen) and loading
/// native code (package.loadlib, the C library searchers of require, and LuaJIT's ffi). The functions stay in their
/// tables and fail with a clear error, so a script learns why instead of calling nil.
/// </summary>
public static class LuaSandbox
{
    const string Source = """
        local error = error
        local function refuse(name)
          return function() error(name .. " is not available to scripts in this build", 2) end
        end
        os.execute = refuse("os.execute")
        io.popen = refuse("io.popen")
        package.loadlib = refuse("package.loadlib")
        -- LuaJIT's searchers are preload, Lua files, C libraries and C root libraries, in that order; the binding
        -- layer adds its own after preload. The two C searchers go.
        local loaders = package.loaders
        local kept = {}
        for i = 1, #loaders do
          if i < #loaders - 1 then kept[#kept + 1] = loaders[i] end
        end
        for i = #loaders, 1, -1 do loaders[i] = nil end
        for i = 1, #kept do loaders[i] = kept[i] end
        package.cpath = ""
        -- The binding layer took ffi before this ran. Its module table must outlive the cdata made through it (once
        -- collected, the next enum value crashed the process), so the registry keeps it while scripts lose the way.
        debug.getregistry()["bindery.ffi"] = package.loaded.ffi
        package.preload.ffi = function() error("ffi is not available to scripts in this build", 2) end
        package.loaded.ffi = nil
        """;

    /// <summary>Applies the limits to <paramref name="state"/>, before it runs any script. Main thread.</summary>
    public static void Apply(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.DoString(Source, "=[sandbox]");
    }
}
