using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua;

public sealed unsafe partial class LuaWatchdog
{
    // Native memory, so that the allocator never touches a managed object (it runs inside every Lua allocation).
    struct Heap
    {
        public IntPtr Alloc;
        public IntPtr Ud;
        public long Bytes;
        public long Limit;
        // 1 while Lua code runs under a protected call from C#: only there may an allocation fail, because the
        // memory error then unwinds to that call. Inside a C# callback or outside any call it would unwind through
        // managed frames, so the allocation is let through and the next one in Lua fails instead.
        public int Guarded;
        public int Refused;
        // Nesting of C# callbacks: a string they push past the headroom is refused before it is made.
        public int InCallback;
    }

    Heap* _heap;

    static readonly IntPtr s_allocate = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate;

    /// <summary>Strings and buffers at least this long are checked against the headroom before a callback pushes them.</summary>
    internal const int LargePush = 64 * 1024;

    /// <summary>
    /// Most bytes the Lua heap may hold, garbage not yet collected included (0: no ceiling). An allocation in a
    /// script that would pass it fails as Lua's memory error, which <see cref="LuaState"/> reports as
    /// "the Lua heap reached its ceiling of N MB". Main thread, while no script runs.
    /// </summary>
    public long MemoryLimit
    {
        get => _heap == null ? 0 : _heap->Limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _state.ThrowIfDisposed();
            if (value == 0) { ReleaseMemoryLimit(); return; }
            if (_heap == null)
            {
                var h = (Heap*)NativeMemory.AllocZeroed((nuint)sizeof(Heap));
                h->Alloc = lua_getallocf(_L, out h->Ud);
                h->Bytes = lua_gc(_L, LUA_GCCOUNT, 0) * 1024L + lua_gc(_L, LUA_GCCOUNTB, 0);
                _heap = h;
                lua_setallocf(_L, s_allocate, (IntPtr)h);
            }
            _heap->Limit = value;
        }
    }

    void ReleaseMemoryLimit()
    {
        if (_heap == null) return;
        lua_setallocf(_L, _heap->Alloc, _heap->Ud);
        NativeMemory.Free(_heap);
        _heap = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static IntPtr Allocate(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var h = (Heap*)ud;
        long grow = (long)nsize - (ptr == IntPtr.Zero ? 0 : (long)osize);
        if (grow > 0 && h->Guarded != 0 && h->Bytes + grow > h->Limit)
        {
            h->Refused = 1;
            return IntPtr.Zero;
        }
        // LuaJIT's own allocator never calls back into managed code.
        var p = ((delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, nuint, nuint, IntPtr>)h->Alloc)(h->Ud, ptr, osize, nsize);
        if (p != IntPtr.Zero || nsize == 0) h->Bytes += grow;
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int EnterScript()
    {
        if (_heap == null) return 0;
        int saved = _heap->Guarded;
        _heap->Guarded = 1;
        return saved;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void ExitScript(int saved)
    {
        if (_heap != null) _heap->Guarded = saved;
    }

    /// <summary>A C# function called from Lua begins: no allocation may fail until it returns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int EnterCallback()
    {
        if (_heap == null) return 0;
        int saved = _heap->Guarded;
        _heap->Guarded = 0;
        _heap->InCallback++;
        return saved;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ExitCallback(int saved)
    {
        if (_heap == null) return;
        _heap->Guarded = saved;
        _heap->InCallback--;
    }

    /// <summary>
    /// Before a C# callback pushes <paramref name="length"/> bytes as a Lua string: inside a callback the allocator
    /// lets everything through (a failure would unwind through managed frames), so a string past the ceiling is
    /// refused here, as an exception the callback turns into the ceiling's Lua error.
    /// </summary>
    internal static void CheckHeadroom(IntPtr L, long length)
    {
        if (lua_getallocf(L, out var ud) != s_allocate) return;
        var h = (Heap*)ud;
        if (h->InCallback == 0 || length <= h->Limit - h->Bytes) return;
        h->Refused = 1;
        throw new LuaScriptError($"{CeilingText(h->Limit)} (a string of {length / (1024.0 * 1024.0):0.#} MB from C# does not fit)");
    }

    static string CeilingText(long limit) => $"the Lua heap reached its ceiling of {limit / (1024.0 * 1024.0):0.#} MB";

    /// <summary>The error of a failed protected call, named for what the watchdog did.</summary>
    /// <remarks>
    /// Once the outermost call has failed on the ceiling, the heap is collected with the collector restarted: a
    /// script that stopped it would otherwise leave every later call failing.
    /// </remarks>
    internal LuaException Describe(LuaException e, int status)
    {
        if (_heap == null || _heap->Refused == 0) return e;
        if (_depth == 0)
        {
            _heap->Refused = 0;
            _state.RecoverHeap();
        }
        if (status != LUA_ERRMEM) return e; // refused in a callback: its message says so already
        return new LuaException($"{CeilingText(_heap->Limit)} ({e.Message})", e.LuaTraceback, e.InnerException);
    }
}
