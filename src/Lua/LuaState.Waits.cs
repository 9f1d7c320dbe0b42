using System.Collections;
using Ravo.Lua.Interop;
using Engine;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua;

public sealed partial class LuaState
{
    Behaviour? _waitTarget;
    const string ResumeLabel = "a coroutine resumed after its wait";

    /// <summary>The component whose routines carry the scripts' waits, once <see cref="RegisterWaits"/> ran.</summary>
    public Behaviour? WaitTarget => _waitTarget;

    /// <summary>
    /// Registers the wait functions bound to <paramref name="target"/>: a coroutine started with
    /// coroutine.start can wait seconds (game time), the next frame, the next fixed step or the end of the frame;
    /// each wait is a routine on <paramref name="target"/> that resumes the coroutine. Disabling the component
    /// stops the waiting routines, and their coroutines stay parked.
    /// </summary>
    public void RegisterWaits(Behaviour target)
    {
        ThrowIfDisposed();
        _waitTarget = target ?? throw new ArgumentNullException(nameof(target));
        RegisterFunction("Bindery.Routine.WaitSeconds", L => Park(L, new WaitSeconds((float)LuaValues.CheckNumber(L, 2))));
        RegisterFunction("Bindery.Routine.WaitFrame", L => Park(L, null));
        RegisterFunction("Bindery.Routine.WaitFixedStep", L => Park(L, WaitFixedStep.Instance));
        RegisterFunction("Bindery.Routine.WaitEndOfFrame", L => Park(L, WaitEndOfFrame.Instance));
        var L = CurrentL;
        int top = lua_gettop(L);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        EnsureTableField(L, "Bindery");
        EnsureTableField(L, "Routine");
        LuaValues.PushString(L, "Stopped");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _stoppedRef);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    int Park(IntPtr L, object? wait)
    {
        if (lua_type(L, 1) != LUA_TTHREAD) throw new LuaArgumentException(1, "coroutine");
        var target = _waitTarget;
        if (target == null || target.IsDestroyed || !target.IsActiveAndEnabled)
            throw new LuaScriptError("cannot wait: the component that runs Lua routines is not active");
        lua_pushvalue(L, 1);
        var co = new LuaRef(this, PopRef(L));
        target.StartRoutine(ResumeAfter(co, wait));
        return 0;
    }

    IEnumerator ResumeAfter(LuaRef co, object? wait)
    {
        yield return wait;
        using (co)
        {
            if (!co.IsAlive) yield break;
            var L = CurrentL;
            int top = BeginCall(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _resumeRef);
            co.Push(L);
            PCall(L, top, 1, 0, ResumeLabel);
            lua_settop(L, top);
        }
    }
}
