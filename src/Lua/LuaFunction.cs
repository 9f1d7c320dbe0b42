using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua;

/// <summary>
/// A Lua function held from C#. Calls are protected: a script error throws <see cref="LuaException"/>.
/// The typed overloads push numbers, booleans and strings without boxing.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference, string? name = null) : base(state, reference)
    {
        Name = name ?? "a Lua function";
    }

    /// <summary>The name it was looked up by (<see cref="LuaState.GetFunction"/>); the watchdog names a call that hung by it.</summary>
    public string Name { get; }

    /// <summary>Calls with an array of values; returns every result.</summary>
    public object?[] Call(params object?[]? args)
    {
        ThrowIfDead(); // before touching the stack: a closed state has none
        var s = State;
        var L = s.CurrentL;
        int top = s.BeginCall(L);
        PushUnchecked(L);
        int n = args?.Length ?? 0;
        if (n > 0)
        {
            if (lua_checkstack(L, n + 2) == 0) { lua_settop(L, top); throw new LuaException("too many arguments"); }
            for (int i = 0; i < n; i++) s.PushObject(L, args![i]);
        }
        s.PCall(L, top, n, LUA_MULTRET, Name);
        return s.CollectResults(L, top + 2, top);
    }

    public object?[] Call<T1>(T1 a)
    {
        ThrowIfDead(); // before touching the stack: a closed state has none
        var s = State;
        var L = s.CurrentL;
        int top = s.BeginCall(L);
        PushUnchecked(L);
        s.Push(L, a);
        s.PCall(L, top, 1, LUA_MULTRET, Name);
        return s.CollectResults(L, top + 2, top);
    }

    public object?[] Call<T1, T2>(T1 a, T2 b)
    {
        ThrowIfDead(); // before touching the stack: a closed state has none
        var s = State;
        var L = s.CurrentL;
        int top = s.BeginCall(L);
        PushUnchecked(L);
        s.Push(L, a);
        s.Push(L, b);
        s.PCall(L, top, 2, LUA_MULTRET, Name);
        return s.CollectResults(L, top + 2, top);
    }

    public object?[] Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        ThrowIfDead(); // before touching the stack: a closed state has none
        var s = State;
        var L = s.CurrentL;
        int top = s.BeginCall(L);
        PushUnchecked(L);
        s.Push(L, a);
        s.Push(L, b);
        s.Push(L, c);
        s.PCall(L, top, 3, LUA_MULTRET, Name);
        return s.CollectResults(L, top + 2, top);
    }

    public object?[] Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        ThrowIfDead(); // before touching the stack: a closed state has none
        var s = State;
        var L = s.CurrentL;
        int top = s.BeginCall(L);
        PushUnchecked(L);
        s.Push(L, a);
        s.Push(L, b);
        s.Push(L, c);
        s.Push(L, d);
        s.PCall(L, top, 4, LUA_MULTRET, Name);
        return s.CollectResults(L, top + 2, top);
    }

    /// <summary>Calls and converts the first result to <typeparamref name="TR"/> (nil gives default).</summary>
    public TR Invoke<TR>()
    {
        ThrowIfDead(); // before touching the stack: a closed state has none
        var s = State;
        var L = s.CurrentL;
        int top = s.BeginCall(L);
        PushUnchecked(L);
        s.PCall(L, top, 0, 1, Name);
        return s.PopResult<TR>(L, top);
    }

    public TR Invoke<T1, TR>(T1 a)
    {
        ThrowIfDead(); // before touching the stack: a closed state has none
        var s = State;
        var L = s.CurrentL;
        int top = s.BeginCall(L);
        PushUnchecked(L);
        s.Push(L, a);
        s.PCall(L, top, 1, 1, Name);
        return s.PopResult<TR>(L, top);
    }

    public TR Invoke<T1, T2, TR>(T1 a, T2 b)
    {
        ThrowIfDead(); // before touching the stack: a closed state has none
        var s = State;
        var L = s.CurrentL;
        int top = s.BeginCall(L);
        PushUnchecked(L);
        s.Push(L, a);
        s.Push(L, b);
        s.PCall(L, top, 2, 1, Name);
        return s.PopResult<TR>(L, top);
    }

    public TR Invoke<T1, T2, T3, TR>(T1 a, T2 b, T3 c)
    {
        ThrowIfDead(); // before touching the stack: a closed state has none
        var s = State;
        var L = s.CurrentL;
        int top = s.BeginCall(L);
        PushUnchecked(L);
        s.Push(L, a);
        s.Push(L, b);
        s.Push(L, c);
        s.PCall(L, top, 3, 1, Name);
        return s.PopResult<TR>(L, top);
    }

    /// <summary>Calls and drops every result: nothing is converted, so numbers and strings in allocate nothing.</summary>
    public void Run()
    {
        ThrowIfDead(); // before touching the stack: a closed state has none
        var s = State;
        var L = s.CurrentL;
        int top = s.BeginCall(L);
        PushUnchecked(L);
        s.PCall(L, top, 0, 0, Name);
        lua_settop(L, top);
    }

    /// <inheritdoc cref="Run()"/>
    public void Run<T1>(T1 a)
    {
        ThrowIfDead(); // before touching the stack: a closed state has none
        var s = State;
        var L = s.CurrentL;
        int top = s.BeginCall(L);
        PushUnchecked(L);
        s.Push(L, a);
        s.PCall(L, top, 1, 0, Name);
        lua_settop(L, top);
    }

    /// <inheritdoc cref="Run()"/>
    public void Run<T1, T2>(T1 a, T2 b)
    {
        ThrowIfDead(); // before touching the stack: a closed state has none
        var s = State;
        var L = s.CurrentL;
        int top = s.BeginCall(L);
        PushUnchecked(L);
        s.Push(L, a);
        s.Push(L, b);
        s.PCall(L, top, 2, 0, Name);
        lua_settop(L, top);
    }

    /// <summary>A delegate of type <typeparamref name="T"/> that calls this function.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)State.CreateDelegate(typeof(T), this);
}
