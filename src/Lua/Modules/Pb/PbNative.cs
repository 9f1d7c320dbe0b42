using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Pb;

/// <summary>
/// The collector held still for a value-by-value decode, so that no finalizer runs script code in the middle of
/// one. The decode's own calls allocate and keep the GC transition: under the heap ceiling every allocation
/// runs a managed allocator, which a call without the transition must never reach.
/// </summary>
internal static class PbNative
{
    const int LUA_GCISRUNNING = 9;

    /// <summary>
    /// Stops the collector and returns the heap size in KB to hand to <see cref="Resume"/>; -1 when it was
    /// already stopped (by the script), which is just as safe and is left as it was.
    /// </summary>
    public static int Pause(IntPtr L)
    {
        if (lua_gc(L, LUA_GCISRUNNING, 0) == 0) return -1;
        int kb = lua_gc(L, LUA_GCCOUNT, 0);
        lua_gc(L, LUA_GCSTOP, 0);
        return kb;
    }

    /// <summary>Restarts the collector and lets it catch up with what was allocated meanwhile, so its pace is kept.</summary>
    public static void Resume(IntPtr L, int before)
    {
        if (before < 0) return;
        lua_gc(L, LUA_GCRESTART, 0);
        int grown = lua_gc(L, LUA_GCCOUNT, 0) - before;
        if (grown > 0) lua_gc(L, LUA_GCSTEP, grown);
    }
}
