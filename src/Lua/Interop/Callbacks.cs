using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Interop;

/// <summary>
/// The one native entry point of every C# function seen by Lua. A C# callback must never raise a Lua error
/// (lua_error would unwind through managed frames) nor let an exception escape: on failure it resets the stack,
/// returns the error marker and a message, and the Lua wrapper around it raises the error from Lua.
/// </summary>
internal static unsafe class Callbacks
{
    static LuaCallable?[] s_table = new LuaCallable?[256];
    static readonly Stack<int> s_free = new();
    static int s_count;
    static readonly object s_lock = new();

    /// <summary>Unique address compared by the Lua wrappers; never a value a C# call returns.</summary>
    public static readonly IntPtr Marker = (IntPtr)NativeMemory.Alloc(1);

    public static readonly IntPtr DispatchPointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;

    public static int Register(LuaCallable c)
    {
        lock (s_lock)
        {
            int id;
            if (s_free.Count > 0) id = s_free.Pop();
            else
            {
                id = s_count++;
                if (id == s_table.Length) Array.Resize(ref s_table, id * 2);
            }
            s_table[id] = c;
            c.Id = id;
            return id;
        }
    }

    public static void Unregister(LuaCallable c)
    {
        lock (s_lock)
        {
            if (c.Id < 0 || s_table[c.Id] != c) return;
            s_table[c.Id] = null;
            s_free.Push(c.Id);
            c.Id = -1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Dispatch(IntPtr L)
    {
        int entryTop = lua_gettop(L);
        LuaCallable? c = null;
        try
        {
            c = s_table[(int)lua_touserdata(L, lua_upvalueindex(1))];
            if (c == null) throw new ObjectDisposedException("Lua function", "the C# function behind it was released");
            var state = c.State;
            var previous = state.CurrentL;
            state.CurrentL = L;
            var watchdog = state.Watchdog;
            int guarded = watchdog?.EnterCallback() ?? 0;
            try { return c.Invoke(L); }
            finally
            {
                state.CurrentL = previous;
                watchdog?.ExitCallback(guarded);
            }
        }
        catch (Exception e)
        {
            return Fail(L, entryTop, c, e);
        }
    }

    static int Fail(IntPtr L, int entryTop, LuaCallable? c, Exception e)
    {
        try
        {
            string message = Describe(L, c, e, entryTop);
            c?.State.NoteCallbackException(e, message);
            lua_settop(L, entryTop);
            lua_pushlightuserdata(L, Marker);
            LuaValues.PushString(L, message);
            if (e is LuaException)
            {
                // A script error on its way back out already names its place: raised as it is, not prefixed again.
                lua_createtable(L, 1, 0);
                lua_insert(L, -2);
                lua_rawseti(L, -2, 1);
            }
            return 2;
        }
        catch
        {
            // Nothing may escape; the stack is reset and the marker still tells Lua it failed.
            lua_settop(L, entryTop);
            lua_pushlightuserdata(L, Marker);
            lua_pushnil(L);
            return 2;
        }
    }

    /// <summary>Lua's own phrasing for bad arguments; the exception's type and message for everything else.</summary>
    static string Describe(IntPtr L, LuaCallable? c, Exception e, int top)
    {
        string name = c?.Name ?? "?";
        switch (e)
        {
            case LuaArgumentException a:
                string got = a.Index > top ? "no value"
                    : c != null ? c.State.DescribeValue(L, a.Index) : LuaValues.TypeName(L, a.Index);
                string what = a.Detail ?? $"{a.Expected} expected, got {got}";
                if (c is { IsSetter: true }) return $"cannot set '{name}' ({what})";
                return a.Parameter != null
                    ? $"bad argument #{a.Index} to '{name}' ({a.Parameter}: {what})"
                    : $"bad argument #{a.Index} to '{name}' ({what})";
            case LuaException le:
                return le.Message;
            case LuaScriptError se:
                return se.Message;
            default:
                return $"{e.GetType().FullName}: {e.Message}";
        }
    }
}
