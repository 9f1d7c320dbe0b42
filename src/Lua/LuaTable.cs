using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua;

/// <summary>A Lua table held from C#. Reads and writes are raw (no metamethods), so they never run script code.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get => Get(L => LuaValues.PushString(L, key));
        set => Set(L => LuaValues.PushString(L, key), value);
    }

    public object? this[int index]
    {
        get => Get(L => lua_pushnumber(L, index));
        set => Set(L => lua_pushnumber(L, index), value);
    }

    /// <summary>The length operator's value for the sequence part (#t).</summary>
    public int Length
    {
        get
        {
            var L = State.CurrentL;
            Push(L);
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Elements 1..#t converted as call results are.</summary>
    public object?[] ToArray()
    {
        int n = Length;
        var a = new object?[n];
        for (int i = 0; i < n; i++) a[i] = this[i + 1];
        return a;
    }

    /// <summary>Every key and value (raw traversal, order unspecified).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        ThrowIfDead();
        var s = State;
        var L = s.CurrentL;
        var list = new List<KeyValuePair<object, object?>>();
        int top = lua_gettop(L);
        Push(L);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            var k = s.ToObject(L, -2);
            if (k != null) list.Add(new(k, s.ToObject(L, -1)));
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return list;
    }

    object? Get(Action<IntPtr> pushKey)
    {
        var s = State;
        var L = s.CurrentL;
        Push(L);
        pushKey(L);
        lua_rawget(L, -2);
        var v = s.ToObject(L, -1);
        lua_pop(L, 2);
        return v;
    }

    void Set(Action<IntPtr> pushKey, object? value)
    {
        var s = State;
        var L = s.CurrentL;
        Push(L);
        pushKey(L);
        s.PushObject(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }
}
