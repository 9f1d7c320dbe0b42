using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ravo.Lua.Native;

/// <summary>
/// The LuaJIT C API (Lua 5.1), letter for letter. <c>[SuppressGCTransition]</c> marks calls that never allocate
/// on the Lua heap and so can never run a finalizer that re-enters managed code; everything else keeps the
/// transition. None of these may raise a Lua error when called outside <c>lua_pcall</c>: callers keep to
/// raw accesses and protected calls.
/// </summary>
internal static unsafe partial class LuaNative
{
    /// <summary>
    /// A logical name, not a path: LuaLibrary.Resolve compares import names with it and returns the
    /// loaded handle on a match.
    /// </summary>
    public const string Lib = "luajit";

    /// <summary>
    /// Pseudo-indices name no stack slot, so they stay valid however the stack grows or shrinks.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// Given for an index above the top of the stack, whereas LUA_TNIL means a slot that holds nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>
    /// Results of lua_pcall and luaL_loadbuffer; any error code leaves one error value on the
    /// stack, which the caller must pop.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// LUA_GCCOUNT answers in whole kilobytes and LUA_GCCOUNTB gives the remainder, so 3 and 100
    /// mean 3 * 1024 + 100 = 3172 bytes.
    /// </summary>
    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>
    /// Real references are positive, which is why PbState.Unref releases only r &gt; 0 and can use
    /// 0 for "none".
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues count from 1 and lie just below the globals index: i = 1 gives -10002 - 1 = -10003.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // State
    [LibraryImport(Lib)] public static partial IntPtr luaL_newstate();
    [LibraryImport(Lib)] public static partial void lua_close(IntPtr L);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(Lib)] public static partial int lua_gc(IntPtr L, int what, int data);

    // Stack
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_replace(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 when the stack cannot grow; needed before pushing more than the 20 slots a C
    /// function is given.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr L, int extra);

    // Reading
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Gives 0 for a value that is no number, so test the type or lua_isnumber first, as PbValues
    /// does.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);
    /// <summary>Converts a number in place to a string (allocates); call it on strings only where that matters.</summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    /// <summary>Length of a table, string or userdata; on a number it converts in place, so never call it on one.</summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial nuint lua_objlen(IntPtr L, int idx);
    /// <summary>
    /// Also true for numeric strings such as "12"; only lua_type tells the two apart.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isnumber(IntPtr L, int idx);

    // Pushing
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, nint n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    // A pointer in a new 4 GB segment grows LuaJIT's segment map: it allocates.
    [LibraryImport(Lib)] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(Lib)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    // Debug interface: ar is a lua_Debug the caller provides (LuaDebugSize bytes are enough for LuaJIT's).
    public const int LuaDebugSize = 256;
    [LibraryImport(Lib)] public static unsafe partial int lua_getstack(IntPtr L, int level, byte* ar);
    [LibraryImport(Lib)] public static unsafe partial IntPtr lua_getlocal(IntPtr L, byte* ar, int n);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial IntPtr lua_newuserdata(IntPtr L, nuint size);

    // Tables and metatables
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawget(IntPtr L, int idx);
    /// <summary>
    /// Pops the key and the value; a nil or NaN key raises an error.
    /// </summary>
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    /// <summary>
    /// Honours __index, so it can run Lua code and raise, unlike lua_rawget.
    /// </summary>
    [LibraryImport(Lib)] public static partial void lua_getfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial void lua_setfield(IntPtr L, int idx, byte* k);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Replaces the key on top with the next key and value; at the end it pops the key and returns
    /// 0.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);

    // Calls and chunks
    [LibraryImport(Lib)] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [LibraryImport(Lib)] public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);

    // References
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    /// <summary>
    /// Frees the slot for reuse by a later luaL_ref, so a second release could drop another owner's
    /// value; PbState.Unref zeroes its field for this.
    /// </summary>
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);

    /// <summary>
    /// Popping 1 sets the top to -2, the slot below the current top; 0 gives -1, which changes
    /// nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
}
