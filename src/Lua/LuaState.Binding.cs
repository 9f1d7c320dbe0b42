using System.Reflection;
using System.Runtime.CompilerServices;
using Ravo.Lua.Binding;
using Ravo.Lua.Interop;
using Engine;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua;

// Class binding itself lives in Binding/ClassBinder; the state keeps the public entry points, the helpers that
// push C# functions and the listener lists of bound events.
public sealed unsafe partial class LuaState
{
    ClassBinder _binder = null!;
    readonly Dictionary<Type, Func<LuaFunction, Delegate>> _delegateFactories = new();
    readonly ConditionalWeakTable<Delegate, LuaFunction> _bridged = new();
    readonly ConditionalWeakTable<object, Dictionary<EventBinding, List<(LuaFunction Function, Delegate Handler)>>> _instanceListeners = new();
    readonly Dictionary<EventBinding, List<(LuaFunction Function, Delegate Handler)>> _staticListeners = new();
    internal readonly Dictionary<Type, Delegate> ElementReaders = new();

    void InitBinder(IntPtr L)
    {
        _binder = new ClassBinder(this, L, _instanceRef, _classRef, _namespaceRef, _gc!);

        // Bindery.IsNull(x): nil, a released object or a destroyed engine object.
        RegisterFunction("Bindery.IsNull", L =>
        {
            bool isNull = lua_type(L, 1) <= LUA_TNIL
                || lua_type(L, 1) == LUA_TUSERDATA && TryGetObject(L, 1, out var o) && (o == null || o is EngineObject { IsDestroyed: true });
            lua_pushboolean(L, isNull ? 1 : 0);
            return 1;
        });
        // typeof(Class) → System.Type, for the methods that take a Type in place of a generic argument.
        RegisterFunction("typeof", L =>
        {
            var t = ClassTableType(L, 1);
            if (t == null && TryGetObject(L, 1, out var o) && o != null) t = o.GetType();
            if (t == null) throw new LuaArgumentException(1, "class table");
            PushObject(L, t);
            return 1;
        });
    }

    /// <summary>Binds <paramref name="type"/> (and the types it needs) into the state under its dotted Lua name. Binding twice is harmless.</summary>
    public void Bind(Type type)
    {
        ThrowIfDisposed();
        _binder.Get(type);
    }

    public void Bind<T>() => Bind(typeof(T));

    public void Bind(IEnumerable<Type> types)
    {
        foreach (var t in types) Bind(t);
    }

    /// <summary>
    /// Makes <paramref name="types"/> reachable under their dotted Lua names, each bound the first time a script
    /// reaches it (a state that names few classes pays for few); extension classes and classes of no namespace bind
    /// at once. Exposing a bound type is harmless.
    /// </summary>
    public void Expose(IEnumerable<Type> types)
    {
        ThrowIfDisposed();
        foreach (var t in types) _binder.Expose(t);
    }

    /// <summary>Types bound so far (explicitly or because a value of that type reached Lua).</summary>
    public IReadOnlyCollection<Type> BoundTypes => _binder.BoundTypes;

    /// <summary>
    /// Adds one extra method under <paramref name="luaName"/> to a bound type: the way to reach a closed generic
    /// method (<c>typeof(Node).GetMethod("AddComponent").MakeGenericMethod(typeof(Foo))</c>) from Lua.
    /// </summary>
    public void BindMethod(Type type, string luaName, MethodInfo method)
    {
        ThrowIfDisposed();
        if (method.ContainsGenericParameters) throw new ArgumentException("close the generic method first", nameof(method));
        _binder.BindMethod(type, luaName, method);
    }

    internal ClassBinding GetBinding(Type type) => _binder.Get(type);

    /// <summary>What a value is, for messages: a bound object or enum value by its class's Lua name, else its Lua type.</summary>
    internal string DescribeValue(IntPtr L, int idx) =>
        TryGetObject(L, idx, out var o) && o != null ? TypeNames.Of(o.GetType()) : LuaValues.TypeName(L, idx);

    /// <summary>The type of a class table at <paramref name="idx"/>, or null for any other value.</summary>
    internal Type? ClassTableType(IntPtr L, int idx) => _binder.ClassTableType(L, idx);

    /// <summary>Registers a function written against the stack under a dotted global name (module tables, helpers).</summary>
    internal void RegisterFunction(string dottedName, Func<IntPtr, int> body)
    {
        var L = CurrentL;
        int top = lua_gettop(L);
        var parts = dottedName.Split('.');
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        for (int i = 0; i < parts.Length - 1; i++) EnsureTableField(L, parts[i]);
        LuaValues.PushString(L, parts[^1]);
        PushFunction(L, parts[^1], body);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Pushes a C# function wrapped for the error protocol.</summary>
    internal void PushFunction(IntPtr L, string name, Func<IntPtr, int> body)
    {
        var c = new RawCallable(this, name, body);
        Track(c);
        PushWrapped(L, c, -1);
    }

    /// <summary>Pushes the bare C closure: only for callers that check the marker themselves (metatable code, __gc).</summary>
    internal void PushRaw(IntPtr L, LuaCallable c)
    {
        if (c.Id < 0) Track(c);
        lua_pushlightuserdata(L, c.Id);
        lua_pushcclosure(L, Callbacks.DispatchPointer, 1);
    }

    /// <summary>
    /// Pushes the C closure inside its Lua error wrapper; <paramref name="results"/> (-1: any count) and
    /// <paramref name="arity"/> (-1: any count of arguments) pick the cheapest wrapper.
    /// </summary>
    internal void PushWrapped(IntPtr L, LuaCallable c, int results, int arity = -1)
    {
        int top = BeginCall(L);
        int wrapper = results == 0 ? _wrap0Ref : results == 1 ? _wrap1Ref : _wrapnRef;
        if (arity >= 0 && arity <= Bootstrap.MaxFixedArity && results is 0 or 1) wrapper = _fixedWrapRefs[arity * 2 + results];
        lua_rawgeti(L, LUA_REGISTRYINDEX, wrapper);
        PushRaw(L, c);
        PCall(L, top, 1, 1, "[bindery wrapper]");
        lua_remove(L, top + 1);
    }

    /// <summary>Whether the value at <paramref name="idx"/> is a table whose metatable has a __call function.</summary>
    internal bool IsCallableTable(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE || lua_getmetatable(L, idx) == 0) return false;
        LuaValues.PushString(L, "__call");
        lua_rawget(L, -2);
        bool callable = lua_type(L, -1) == LUA_TFUNCTION;
        lua_pop(L, 2);
        return callable;
    }

    /// <summary>A callable table held as a function: calls go through its __call.</summary>
    internal LuaFunction CallableTable(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return new LuaFunction(this, PopRef(L));
    }

    internal Array TableToArray(IntPtr L, int idx, Type elementType)
    {
        int n = (int)lua_objlen(L, idx);
        var a = Array.CreateInstance(elementType, n);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            a.SetValue(Converter.ChangeType(this, ToObject(L, -1), elementType), i);
            lua_pop(L, 1);
        }
        return a;
    }

    internal bool RawEquals(LuaRef a, LuaRef b)
    {
        var L = CurrentL;
        a.Push(L);
        b.Push(L);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return eq;
    }

    internal List<(LuaFunction Function, Delegate Handler)>? Listeners(object? target, EventBinding e, bool create)
    {
        Dictionary<EventBinding, List<(LuaFunction, Delegate)>>? map;
        if (target == null) map = _staticListeners;
        else if (!_instanceListeners.TryGetValue(target, out map))
        {
            if (!create) return null;
            map = new();
            _instanceListeners.Add(target, map);
        }
        if (!map.TryGetValue(e, out var list) && create) map[e] = list = new();
        return list;
    }
}
