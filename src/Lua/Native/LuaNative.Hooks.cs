using System.Runtime.InteropServices;

namespace Ravo.Lua.Native;

/// <summary>Debug hooks, the JIT switch and the allocator: what the watchdog needs.</summary>
internal static unsafe partial class LuaNative
{
    public const int LUA_MASKCALL = 1 << 0;
    public const int LUA_MASKRET = 1 << 1;
    public const int LUA_MASKLINE = 1 << 2;
    public const int LUA_MASKCOUNT = 1 << 3;

    public const int LUAJIT_MODE_ENGINE = 0;
    public const int LUAJIT_MODE_OFF = 0x0000;
    public const int LUAJIT_MODE_FLUSH = 0x0200;

    /// <summary>Only stores the hook and rewrites the dispatch table: safe to call from another thread (as a signal handler would).</summary>
    [LibraryImport(Lib)] public static partial int lua_sethook(IntPtr L, IntPtr func, int mask, int count);
    [LibraryImport(Lib)] public static partial IntPtr lua_gethook(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_tocfunction(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int luaJIT_setmode(IntPtr L, int idx, int mode);
    [LibraryImport(Lib)] public static partial IntPtr lua_getallocf(IntPtr L, out IntPtr ud);
    [LibraryImport(Lib)] public static partial void lua_setallocf(IntPtr L, IntPtr f, IntPtr ud);
}
