using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ravo.Lua.Interop;
using Engine;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua;

/// <summary>
/// Guards a state against scripts that never return and scripts that eat all memory. A protected call from C# into
/// Lua that runs longer than <see cref="TimeLimit"/> is interrupted with a Lua error ("... ran for more than N s"),
/// raised at the script line that was running, with its traceback; the call's C# caller gets it as a
/// <see cref="LuaException"/> and the game goes on. A call that cannot be interrupted (a long C function, C# code
/// that blocks) ends the process after a grace period, with one line on standard error naming the call.
/// <see cref="MemoryLimit"/> caps the Lua heap; an allocation past it fails as a Lua memory error. Created and
/// disposed on the main thread, before any script runs; the clock runs on a thread of its own.
/// </summary>
/// <remarks>
/// The interrupt is a count hook of our own, set from the watchdog thread on every tick while a call is over its
/// limit, so a script that clears or replaces the hook (debug.sethook) gets it back within a tick. Our hook cannot
/// raise the error itself (a Lua error must not unwind through managed frames), so on the main thread it installs
/// the debug library's hook, taken at construction, with a Lua function that raises it. LuaJIT here is built
/// without hook checks in compiled code (a compiled <c>while true do end</c> never sees a hook), so watching turns
/// the JIT compiler off and jit.on() refuses while it watches.
/// </remarks>
public sealed unsafe partial class LuaWatchdog : IDisposable
{
    // Instructions between hook calls once armed. Every instruction: a script that catches the error is stopped
    // again at its next instruction outside the protected call, and so unwinds level by level back to C#.
    const int HookCount = 1;

    /// <summary>Exit code of a process ended because a script call could not be stopped.</summary>
    public const int HangExitCode = 70;

    // How long a call may stay over its limit once the hook is set before the process is ended: the limit again,
    // and at least this, so that a slow machine or a long but finite C call (a big sort, a file read) gets through.
    static readonly TimeSpan MinimumGrace = TimeSpan.FromSeconds(5);

    static readonly IntPtr s_hook = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&Hook;
    static LuaWatchdog[] s_watched = [];
    static readonly object s_watchedLock = new();

    readonly LuaState _state;
    readonly IntPtr _L;
    readonly IntPtr _registry; // identifies the state from any of its coroutines inside the hook
    readonly int _raiseRef, _sethookRef, _jitOnRef; // registry references; 0 when not watching time
    readonly object _armLock = new();
    readonly AutoResetEvent _wake = new(false);
    readonly Thread? _thread;
    volatile bool _stopping;
    bool _disposed;

    // Written by the main thread only: nesting of protected calls and a counter that is odd while one runs.
    int _depth;
    int _calls;
    string _label = "";
    // Under _armLock.
    bool _armed;
    int _armedCall;
    int _interrupts;

    /// <summary>
    /// Starts watching <paramref name="state"/>: calls longer than <paramref name="timeLimit"/> are interrupted
    /// (<see cref="TimeSpan.Zero"/>: no time limit, and the JIT compiler stays on). The state's debug library must
    /// still be the one it was opened with: the watchdog takes its hook from there.
    /// </summary>
    public LuaWatchdog(LuaState state, TimeSpan timeLimit)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.ThrowIfDisposed();
        if (state.Watchdog != null) throw new InvalidOperationException("the state is already watched");
        if (timeLimit < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeLimit));
        // The clock and the grace period are added as ticks: keep them far from overflowing.
        if (timeLimit > TimeSpan.FromDays(1)) throw new ArgumentOutOfRangeException(nameof(timeLimit), "at most a day");
        _state = state;
        _L = state.MainL;
        TimeLimit = timeLimit;
        if (timeLimit > TimeSpan.Zero)
        {
            lua_pushvalue(_L, LUA_REGISTRYINDEX);
            _registry = lua_topointer(_L, -1);
            lua_pop(_L, 1);
            (_raiseRef, _sethookRef) = InstallRaiser();
            _jitOnRef = GuardJit();
            luaJIT_setmode(_L, 0, LUAJIT_MODE_ENGINE | LUAJIT_MODE_FLUSH);
            luaJIT_setmode(_L, 0, LUAJIT_MODE_ENGINE | LUAJIT_MODE_OFF);
            _thread = new Thread(Watch) { IsBackground = true, Name = "Lua watchdog" };
            lock (s_watchedLock) s_watched = [.. s_watched, this];
        }
        state.Watchdog = this;
        _thread?.Start();
    }

    /// <summary>How long one call from C# into Lua may run, nested calls included.</summary>
    public TimeSpan TimeLimit { get; }

    /// <summary>How long a call may run past its limit, hook set, before the process is ended.</summary>
    public TimeSpan Grace => TimeLimit > MinimumGrace ? TimeLimit : MinimumGrace;

    /// <summary>Calls interrupted so far.</summary>
    public int Interrupts
    {
        get { lock (_armLock) return _interrupts; }
    }

    /// <summary>Changes when a call from C# into Lua begins or ends at the outermost level, never inside one.</summary>
    internal int CallId => _calls;

    /// <summary>The error text of an interrupted call.</summary>
    public string TimeLimitMessage => $"the script ran for more than {TimeLimit.TotalSeconds:0.###} s and was stopped by the watchdog";

    // Main thread, at construction: the debug library's sethook (a C function, kept where only the registry
    // reaches it) and the Lua function it is given when the watchdog strikes. That function asks C# whether the
    // running call is over its limit and raises the error from Lua. It lets the layer's message handler and
    // coroutine resumer finish, so that the error reaches the host whole.
    (int Raise, int Sethook) InstallRaiser()
    {
        var L = _L;
        int top = _state.BeginCall(L);
        LuaValues.PushString(L, "_LOADED");
        lua_rawget(L, LUA_REGISTRYINDEX);
        LuaValues.PushString(L, "debug");
        lua_rawget(L, -2);
        int debug = lua_gettop(L);
        var sethook = RawCFunction(L, debug, "sethook");
        var getinfo = RawCFunction(L, debug, "getinfo");
        if (sethook == IntPtr.Zero || getinfo == IntPtr.Zero)
        {
            lua_settop(L, top);
            throw new InvalidOperationException("the state's debug library was changed before the watchdog was made (debug.sethook and debug.getinfo must be its own)");
        }
        lua_settop(L, top + 1);
        _state.LoadEmbedded(L, "LuaWatchdog.Raise.lua", top);
        _state.PushFunction(L, "watchdog", Check);
        LuaValues.PushString(L, "error");
        lua_rawget(L, LUA_GLOBALSINDEX);
        lua_pushcclosure(L, getinfo, 0);
        LuaValues.PushString(L, Bootstrap.ChunkName);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.HandlerRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.ResumeRef);
        if (lua_pcall(L, 6, 1, top + 1) != 0) throw _state.TakeError(L, top);
        int raise = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushcclosure(L, sethook, 0);
        int sethookRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return (raise, sethookRef);
    }

    static IntPtr RawCFunction(IntPtr L, int table, string name)
    {
        if (lua_type(L, table) != LUA_TTABLE) return IntPtr.Zero;
        LuaValues.PushString(L, name);
        lua_rawget(L, table);
        var f = lua_tocfunction(L, -1);
        lua_pop(L, 1);
        return f;
    }

    // jit.on() with no function turns the compiler back on for the whole state, and compiled loops never see the
    // hook: while watched it refuses. jit.on(f) only marks f and stays allowed. Returns the reference of the
    // original, put back by Dispose (0 when there is no jit library).
    int GuardJit()
    {
        var L = _L;
        int top = _state.BeginCall(L);
        LuaValues.PushString(L, "_LOADED");
        lua_rawget(L, LUA_REGISTRYINDEX);
        LuaValues.PushString(L, "jit");
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE) { lua_settop(L, top); return 0; }
        int jit = lua_gettop(L);
        LuaValues.PushString(L, "on");
        lua_rawget(L, jit);
        lua_pushvalue(L, -1);
        int original = luaL_ref(L, LUA_REGISTRYINDEX);
        int on = lua_gettop(L);
        _state.LoadEmbedded(L, "LuaWatchdog.Jit.lua", top);
        lua_pushvalue(L, on);
        LuaValues.PushString(L, "error");
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_pcall(L, 2, 1, top + 1) != 0) throw _state.TakeError(L, top);
        LuaValues.PushString(L, "on");
        lua_insert(L, -2);
        lua_rawset(L, jit);
        lua_settop(L, top);
        return original;
    }

    // The hook, on the main thread, inside whatever Lua code runs. It may not raise: it installs the raiser and
    // returns, and the debug library's hook calls the raiser at the next instruction.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Hook(IntPtr L, IntPtr ar)
    {
        try
        {
            lua_pushvalue(L, LUA_REGISTRYINDEX);
            var registry = lua_topointer(L, -1);
            lua_pop(L, 1);
            var watched = s_watched;
            for (int i = 0; i < watched.Length; i++)
                if (watched[i]._registry == registry) { watched[i].Strike(L); return; }
            lua_sethook(L, IntPtr.Zero, 0, 0); // a state no longer watched
        }
        catch
        {
            // Nothing may unwind into LuaJIT; the next tick sets the hook again.
        }
    }

    void Strike(IntPtr L)
    {
        lock (_armLock)
        {
            if (!_armed || _armedCall != _calls || (_calls & 1) == 0)
            {
                Disarm();
                return;
            }
        }
        // Whatever turned the compiler back on, it goes off again; nothing compiled from here on escapes the hook.
        luaJIT_setmode(L, 0, LUAJIT_MODE_ENGINE | LUAJIT_MODE_OFF);
        int guarded = EnterCallback(); // an allocation failing here would unwind through this frame
        try
        {
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _sethookRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _raiseRef);
            byte none = 0;
            lua_pushlstring(L, &none, 0);
            lua_pushnumber(L, HookCount);
            lua_pcall(L, 3, 0, 0);
            lua_settop(L, top);
        }
        finally { ExitCallback(guarded); }
    }

    // Called by the raiser: the message when the call it was armed for still runs, else it switches the hook off.
    int Check(IntPtr L)
    {
        lock (_armLock)
        {
            if (!_armed || _armedCall != _calls || (_calls & 1) == 0)
            {
                Disarm();
                return 0;
            }
            // Stays armed: a script that catches the error and carries on is stopped again.
            _interrupts++;
        }
        LuaValues.PushString(L, TimeLimitMessage);
        return 1;
    }

    /// <summary>
    /// A protected call from C# into Lua begins (main thread); <paramref name="label"/> names it should it hang (an
    /// existing string, nothing allocated). Returns what <see cref="Exit"/> restores.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Enter(string label)
    {
        if (_depth++ == 0)
        {
            _label = label;
            Volatile.Write(ref _calls, _calls + 1);
            if (_heap != null) _heap->Refused = 0;
        }
        return EnterScript();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Exit(int saved)
    {
        ExitScript(saved);
        if (--_depth != 0) return;
        Volatile.Write(ref _calls, _calls + 1);
        if (Volatile.Read(ref _armed)) lock (_armLock) Disarm();
    }

    void Disarm()
    {
        if (!_armed) return;
        _armed = false;
        lua_sethook(_L, IntPtr.Zero, 0, 0);
    }

    // Watchdog thread. A call is first seen up to one tick after it began, so it is stopped between its limit and
    // its limit plus a tick. While it stays over its limit the hook is set again on every tick: a script may have
    // cleared or replaced it, or caught the error and carried on.
    void Watch()
    {
        var tick = TimeSpan.FromTicks(Math.Clamp(TimeLimit.Ticks / 50, TimeSpan.TicksPerMillisecond, 100 * TimeSpan.TicksPerMillisecond));
        var clock = Stopwatch.StartNew();
        int seen = 0;
        TimeSpan seenAt = default;
        bool over = false;
        while (!_stopping)
        {
            // Over the limit, the hook is set again every millisecond: a script calling debug.sethook() in a loop
            // clears it most of the time, and each setting that lands between its calls stops it.
            _wake.WaitOne(over ? TimeSpan.FromMilliseconds(1) : tick);
            over = false;
            if (_stopping) return;
            int call = Volatile.Read(ref _calls);
            if ((call & 1) == 0) continue;
            if (call != seen)
            {
                seen = call;
                seenAt = clock.Elapsed;
                continue;
            }
            var ran = clock.Elapsed - seenAt;
            if (ran < TimeLimit) continue;
            lock (_armLock)
            {
                if (_stopping || Volatile.Read(ref _calls) != call) continue;
                _armed = true;
                _armedCall = call;
                lua_sethook(_L, s_hook, LUA_MASKCOUNT, HookCount);
            }
            over = true;
            if (ran >= TimeLimit + Grace) EndProcess(Volatile.Read(ref _label), ran);
        }
    }

    // Blocked outside Lua (a C function, C# code) or in Lua with hooks off (a finalizer): nothing can interrupt it,
    // and a frozen game is worse than a closed one. _exit: no handler may wait for the main thread, which is stuck.
    static void EndProcess(string label, TimeSpan ran)
    {
        try
        {
            var line = $"Lua watchdog: the script call '{label}' has run for {ran.TotalSeconds:0.#} s and cannot be stopped (it is stuck in a C function or in C#); ending the process (exit code {HangExitCode}).";
            var err = Console.OpenStandardError();
            var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
            err.Write(bytes, 0, bytes.Length);
            err.Flush();
        }
        finally { ExitNow(HangExitCode); }
    }

    [DllImport("libc", EntryPoint = "_exit")]
    static extern void ExitNow(int code);

    /// <summary>Stops watching. Main thread; also done by <see cref="LuaState.Dispose"/> before the state closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stopping = true;
        _wake.Set();
        _thread?.Join();
        lock (s_watchedLock) s_watched = Array.FindAll(s_watched, w => w != this);
        if (!_state.IsDisposed)
        {
            lock (_armLock) Disarm();
            ReleaseMemoryLimit();
            RestoreJit();
            foreach (var r in new[] { _raiseRef, _sethookRef, _jitOnRef }) if (r > 0) luaL_unref(_L, LUA_REGISTRYINDEX, r);
            _state.Watchdog = null;
        }
        _wake.Dispose();
    }

    void RestoreJit()
    {
        if (_jitOnRef <= 0) return;
        var L = _L;
        int top = lua_gettop(L);
        LuaValues.PushString(L, "_LOADED");
        lua_rawget(L, LUA_REGISTRYINDEX);
        LuaValues.PushString(L, "jit");
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            LuaValues.PushString(L, "on");
            lua_rawgeti(L, LUA_REGISTRYINDEX, _jitOnRef);
            lua_rawset(L, -3);
        }
        lua_settop(L, top);
    }
}
