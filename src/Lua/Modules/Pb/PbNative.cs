using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Pb;

/// <summary>
/// Allocating Lua calls without the GC transition, for the decoder's inner loop. An allocation can run a
/// collector step, and a step can run a __gc finalizer that calls back into C#, which a call without the
/// transition must never do; so these are called only while <see cref="Pause"/> holds the collector.
/// </summary>
internal static unsafe partial class PbNative
{
    const int LUA_GCISRUNNING = 9;

    [LibraryImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition] public static partial void rawset_paused(IntPtr L, int idx);
    [LibraryImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition] public static partial void rawseti_paused(IntPtr L, int idx, int n);
    [LibraryImport(Lib, EntryPoint = "lua_createtable"), SuppressGCTransition] public static partial void createtable_paused(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib, EntryPoint = "lua_pushlstring"), SuppressGCTransition] public static partial void pushlstring_paused(IntPtr L, byte* s, nuint len);

    public static void PushSpanPaused(IntPtr L, ReadOnlySpan<byte> s)
    {
        byte none = 0;
        fixed (byte* p = s) pushlstring_paused(L, p == null ? &none : p, (nuint)s.Length);
    }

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
