namespace Ravo.Lua;

/// <summary>
/// Takes from a state what lets a script leave it: running shell commands (os.execute, io.popen), loading native
/// code (package.loadlib, the C library searchers of require, LuaJIT's ffi), loading precompiled chunks (LuaJIT
/// does not verify bytecode), the debug functions that reach the registry, upvalues, locals, hooks and the
/// metatables of other types, and the jit library (the watchdog keeps the compiler off: compiled code runs no
/// hooks). Refused functions stay in their tables and fail with a clear error, so a script learns why instead of
/// calling nil. Apply it after a <see cref="LuaWatchdog"/> is made: the watchdog sets its hook up with the full
/// debug library.
/// </summary>
public static class LuaSandbox
{
    /// <summary>The error of a precompiled chunk given to load, loadstring, loadfile, dofile or require.</summary>
    public const string BytecodeRefused = "precompiled chunks are not available to scripts in this build";

    /// <summary>
    /// Applies the limits to <paramref name="state"/>, before it runs any script and after its watchdog is made.
    /// Main thread.
    /// </summary>
    public static void Apply(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.ThrowIfDisposed();
        if (state.RefusesBytecode) return; // once: a second pass would trim the searchers again
        var L = state.CurrentL;
        int top = state.BeginCall(L);
        state.LoadEmbedded(L, "LuaSandbox.lua", top);
        Interop.LuaValues.PushString(L, BytecodeRefused);
        state.PCall(L, top, 1, 0, "sandbox");
        Native.LuaNative.lua_settop(L, top);
        state.RefusesBytecode = true;
    }
}
