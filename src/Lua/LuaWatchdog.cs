using System.Diagnostics;
using System.Runtime.CompilerServices;
using Ravo.Lua.Interop;
using Engine;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua;

/// <summary>
/// Guards a state against scripts that never return and scripts that eat all memory. A protected call from C# into
/// Lua that runs longer than <see cref="TimeLimit"/> is interrupted with a Lua error ("... ran for more than N s"),
/// raised at the script line that was running, with its traceback; the call's C# caller gets it as a
/// <see cref="LuaException"/> and the game goes on. <see cref="MemoryLimit"/> caps the Lua heap; an allocation past
/// it fails as a Lua memory error. Created and disposed on the main thread; the clock runs on a thread of its own.
/// </summary>
/// <remarks>
/// The interrupt is a count hook set from the watchdog thread. LuaJIT never calls hooks from compiled code, so
/// watching turns the JIT compiler off for the state: a compiled <c>while true do end</c> could not be stopped at all.
/// A script that sets its own hook (debug.sethook) replaces the watchdog's.
/// </remarks>
public sealed unsafe partial class LuaWatchdog : IDisposable
{
    // Instructions between hook calls once armed. Every instruction: a script that catches the error is stopped
    // again at its next instruction outside the protected call, and so unwinds level by level back to C#.
    const int HookCount = 1;

    readonly LuaState _state;
    readonly IntPtr _L;
    readonly IntPtr _hook; // the debug library's hook trampoline, calling our Lua hook function from the registry
    readonly object _armLock = new();
    readonly AutoResetEvent _wake = new(false);
    readonly Thread? _thread;
    volatile bool _stopping;
    bool _disposed;

    // Written by the main thread only: nesting of protected calls and a counter that is odd while one runs.
    int _depth;
    int _calls;
    // Under _armLock.
    bool _armed;
    int _armedCall;
    int _interrupts;

    /// <summary>
    /// Starts watching <paramref name="state"/>: calls longer than <paramref name="timeLimit"/> are interrupted
    /// (<see cref="TimeSpan.Zero"/>: no time limit, and the JIT compiler stays on).
    /// </summary>
    public LuaWatchdog(LuaState state, TimeSpan timeLimit)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.ThrowIfDisposed();
        if (state.Watchdog != null) throw new InvalidOperationException("the state is already watched");
        if (timeLimit < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeLimit));
        _state = state;
        _L = state.MainL;
        TimeLimit = timeLimit;
        if (timeLimit > TimeSpan.Zero)
        {
            _hook = InstallHookFunction();
            luaJIT_setmode(_L, 0, LUAJIT_MODE_ENGINE | LUAJIT_MODE_FLUSH);
            luaJIT_setmode(_L, 0, LUAJIT_MODE_ENGINE | LUAJIT_MODE_OFF);
            _thread = new Thread(Watch) { IsBackground = true, Name = "Lua watchdog" };
        }
        state.Watchdog = this;
        _thread?.Start();
    }

    /// <summary>How long one call from C# into Lua may run, nested calls included.</summary>
    public TimeSpan TimeLimit { get; }

    /// <summary>Calls interrupted so far.</summary>
    public int Interrupts
    {
        get { lock (_armLock) return _interrupts; }
    }

    /// <summary>The error text of an interrupted call.</summary>
    public string TimeLimitMessage => $"the script ran for more than {TimeLimit.TotalSeconds:0.###} s and was stopped by the watchdog";

    // Runs once, on the main thread: a Lua function that asks C# whether the running call is over its limit and
    // raises the error from Lua (a C# function may never raise one itself), registered as the debug hook and then
    // switched off; the watchdog thread switches it back on with lua_sethook.
    IntPtr InstallHookFunction()
    {
        const string glue = """
            local check, error, sethook, getinfo, internal = ...
            sethook(function()
              local msg = check()
              if not msg then return end
              -- Blame the nearest script line, not the binding layer's wrappers or a C function.
              local level = 2
              while true do
                local info = getinfo(level, "S")
                if info == nil then level = 2 break end
                if info.what ~= "C" and info.source ~= internal then break end
                level = level + 1
              end
              error(msg, level)
            end, "", 1e9)
            """;
        var L = _L;
        int top = _state.BeginCall(L);
        _state.LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(glue), "=[watchdog]", top);
        _state.PushFunction(L, "watchdog", Check);
        LuaValues.PushString(L, "error");
        lua_rawget(L, LUA_GLOBALSINDEX);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        LuaValues.PushString(L, "debug");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        LuaValues.PushString(L, "sethook");
        lua_rawget(L, -2);
        LuaValues.PushString(L, "getinfo");
        lua_rawget(L, -3);
        lua_remove(L, -3);
        LuaValues.PushString(L, Bootstrap.ChunkName);
        if (lua_pcall(L, 5, 0, top + 1) != 0) throw _state.TakeError(L, top);
        lua_settop(L, top);
        var hook = lua_gethook(L);
        lua_sethook(L, IntPtr.Zero, 0, 0);
        if (hook == IntPtr.Zero) throw new InvalidOperationException("the debug library did not install its hook");
        return hook;
    }

    // The hook, on the main thread: the message when the call it was armed for still runs, else it switches itself off.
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

    /// <summary>A protected call from C# into Lua begins (main thread). Returns what <see cref="Exit"/> restores.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Enter()
    {
        if (_depth++ == 0)
        {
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
    // its limit plus a tick.
    void Watch()
    {
        var tick = TimeSpan.FromTicks(Math.Clamp(TimeLimit.Ticks / 50, TimeSpan.TicksPerMillisecond, 100 * TimeSpan.TicksPerMillisecond));
        var clock = Stopwatch.StartNew();
        int seen = 0;
        TimeSpan seenAt = default;
        bool warned = false;
        while (!_stopping)
        {
            _wake.WaitOne(tick);
            if (_stopping) return;
            int call = Volatile.Read(ref _calls);
            if ((call & 1) == 0) continue;
            if (call != seen)
            {
                seen = call;
                seenAt = clock.Elapsed;
                warned = false;
                continue;
            }
            var ran = clock.Elapsed - seenAt;
            if (ran < TimeLimit) continue;
            lock (_armLock)
            {
                if (_stopping || Volatile.Read(ref _calls) != call) continue;
                if (!_armed)
                {
                    _armed = true;
                    _armedCall = call;
                    lua_sethook(_L, _hook, LUA_MASKCOUNT, HookCount);
                }
            }
            // Still running long after the hook was set: stuck in C# or native code, or catching the error in a loop.
            if (!warned && ran >= TimeLimit + TimeLimit)
            {
                warned = true;
                Log.Error($"A script call has run for {ran.TotalSeconds:0.#} s and could not be stopped (it is blocked outside Lua or keeps catching the watchdog's error).");
            }
        }
    }

    /// <summary>Stops watching. Main thread; also done by <see cref="LuaState.Dispose"/> before the state closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stopping = true;
        _wake.Set();
        _thread?.Join();
        if (!_state.IsDisposed)
        {
            lock (_armLock) Disarm();
            ReleaseMemoryLimit();
            _state.Watchdog = null;
        }
        _wake.Dispose();
    }
}
