using System.Runtime.CompilerServices;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Interop;

/// <summary>What a bridged delegate closes over: the Lua function and the call protocol around it.</summary>
internal sealed class LuaDelegateTarget(LuaFunction function)
{
    public LuaFunction Function { get; } = function;

    public struct Frame
    {
        public IntPtr L;
        public int Top;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Frame Begin()
    {
        Function.ThrowIfDead(); // before touching the stack: a closed state has none
        var s = Function.State;
        var L = s.CurrentL;
        var f = new Frame { L = L, Top = s.BeginCall(L) };
        Function.PushUnchecked(L);
        return f;
    }

    public void Push<T>(Frame f, T value) => Function.State.Push(f.L, value);

    public void Call(Frame f, int nargs, int nresults)
    {
        try { Function.State.PCall(f.L, f.Top, nargs, nresults, Function.Name); }
        catch (LuaException e) when (e.Function == null)
        {
            e.Function = Function.State.WhereDefined(Function);
            throw;
        }
    }

    public void End(Frame f) => lua_settop(f.L, f.Top);

    public T Result<T>(Frame f) => Function.State.PopResult<T>(f.L, f.Top);
}
