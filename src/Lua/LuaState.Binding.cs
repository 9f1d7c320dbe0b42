using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Bindery.Binding;
using Bindery.Interop;
using Engine;
using static Bindery.Native.LuaNative;

namespace Bindery;

public sealed unsafe partial class LuaState
{
    readonly Dictionary<Type, ClassBinding> _bindings = new();
    readonly List<ClassBinding> _bindingsById = new();
    readonly Dictionary<Type, Func<LuaFunction, Delegate>> _delegateFactories = new();
    readonly ConditionalWeakTable<Delegate, LuaFunction> _bridged = new();
    readonly ConditionalWeakTable<object, Dictionary<EventBinding, List<(LuaFunction Function, Delegate Handler)>>> _instanceListeners = new();
    readonly Dictionary<EventBinding, List<(LuaFunction Function, Delegate Handler)>> _staticListeners = new();
    readonly Dictionary<EventInfo, EventBinding> _events = new();
    internal readonly Dictionary<Type, Delegate> ElementReaders = new();
    readonly List<MethodInfo> _extensions = new();
    int _classTypesRef;
    LuaCallable? _toString, _equals;

    void InitBinder(IntPtr L)
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaValues.PushString(L, "__mode");
        LuaValues.PushString(L, "k");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _classTypesRef = luaL_ref(L, LUA_REGISTRYINDEX);

        _toString = new RawCallable(this, "__tostring", L =>
        {
            LuaValues.PushString(L, TryGetObject(L, 1, out var o) && o != null ? o.ToString() : "userdata");
            return 1;
        });
        Track(_toString);
        _equals = new RawCallable(this, "__eq", L =>
        {
            TryGetObject(L, 1, out var a);
            TryGetObject(L, 2, out var b);
            lua_pushboolean(L, Equals(a, b) ? 1 : 0);
            return 1;
        });
        Track(_equals);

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
        GetBinding(type);
    }

    public void Bind<T>() => Bind(typeof(T));

    public void Bind(IEnumerable<Type> types)
    {
        foreach (var t in types) Bind(t);
    }

    /// <summary>Types bound so far (explicitly or because a value of that type reached Lua).</summary>
    public IReadOnlyCollection<Type> BoundTypes => _bindings.Keys;

    /// <summary>
    /// Adds one extra method under <paramref name="luaName"/> to a bound type: the way to reach a closed generic
    /// method (<c>typeof(Node).GetMethod("AddComponent").MakeGenericMethod(typeof(Foo))</c>) from Lua.
    /// </summary>
    public void BindMethod(Type type, string luaName, MethodInfo method)
    {
        ThrowIfDisposed();
        if (method.ContainsGenericParameters) throw new ArgumentException("close the generic method first", nameof(method));
        var b = GetBinding(type);
        var group = new MethodGroup(this, luaName, new[] { new Candidate(this, method, method.IsStatic ? null : type) });
        var L = CurrentL;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, method.IsStatic ? b.ClassRef : b.MethodsRef);
        LuaValues.PushString(L, luaName);
        PushWrapped(L, group, group.FixedResults);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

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

    internal ClassBinding GetBinding(Type type)
    {
        if (_bindings.TryGetValue(type, out var b)) return b;
        var visible = type;
        while (!visible.IsVisible && visible.BaseType != null) visible = visible.BaseType;
        if (visible != type)
        {
            b = GetBinding(visible);
            _bindings[type] = b;
            return b;
        }
        return BindCore(type);
    }

    ClassBinding BindCore(Type type)
    {
        if (!TypeModel.IsBindableType(type) || type.IsGenericTypeDefinition)
            throw new ArgumentException($"{type} cannot be bound to Lua (ref struct, pointer or open generic type)", nameof(type));
        var model = new TypeModel(type);
        var b = new ClassBinding(type, model, _bindingsById.Count);
        _bindings[type] = b;
        _bindingsById.Add(b);
        var L = CurrentL;
        int top = lua_gettop(L);
        lua_checkstack(L, 16);
        string typeName = TypeNames.Of(type);

        // Instance side: methods, getters, setters, index fallbacks → metatable.
        int callTop = BeginCall(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _instanceRef);
        lua_createtable(L, 0, model.InstanceMethods.Count);
        int methods = lua_gettop(L);
        lua_createtable(L, 0, model.InstanceProperties.Count + model.InstanceFields.Count);
        int getters = lua_gettop(L);
        lua_createtable(L, 0, model.InstanceProperties.Count + model.InstanceFields.Count);
        int setters = lua_gettop(L);

        InstallMethods(L, methods, b);
        if (!type.IsEnum)
        {
            foreach (var p in model.InstanceProperties) AddAccessors(L, getters, setters, type, p, p.PropertyType, p.GetMethod is { IsPublic: true }, p.SetMethod is { IsPublic: true });
            foreach (var f in model.InstanceFields) AddAccessors(L, getters, setters, type, f, f.FieldType, true, !f.IsInitOnly && !f.IsLiteral);
            foreach (var e in model.InstanceEvents) AddEvent(L, getters, e, isStatic: false);
        }
        else AddEnumInstanceMembers(L, methods, type);

        MethodGroup? indexer = null;
        MethodGroup? indexerSet = null;
        bool stringIndexer = false;
        foreach (var ip in model.Indexers)
        {
            if (ip.GetIndexParameters().Length == 1 && ip.GetIndexParameters()[0].ParameterType == typeof(string)) stringIndexer = true;
        }
        if (model.Indexers.Count > 0)
        {
            var gets = model.Indexers.Where(p => p.GetMethod is { IsPublic: true }).Select(p => new Candidate(this, p.GetMethod!, type)).ToArray();
            var sets = model.Indexers.Where(p => p.SetMethod is { IsPublic: true }).Select(p => new Candidate(this, p.SetMethod!, type)).ToArray();
            if (gets.Length > 0) { indexer = new MethodGroup(this, "this[]", gets); Track(indexer); }
            if (sets.Length > 0) { indexerSet = new MethodGroup(this, "this[]", sets); Track(indexerSet); }
        }
        LuaInvoker? arrayGet = null, arraySet = null;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            arrayGet = ArrayAccessor(type, write: false);
            arraySet = ArrayAccessor(type, write: true);
        }
        var indexGet = new IndexCallable(this, typeName, indexer, stringIndexer, write: false, arrayGet);
        var indexSet = new IndexCallable(this, typeName, indexerSet, stringIndexer, write: true, arraySet);
        Track(indexGet);
        Track(indexSet);
        PushRaw(L, indexGet);
        PushRaw(L, indexSet);
        lua_pushvalue(L, methods);
        b.MethodsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PCall(L, callTop, 5, 1);
        int mt = lua_gettop(L);
        SetRaw(L, mt, "__gc", () => PushRaw(L, _gc!));
        SetRaw(L, mt, "__tostring", () => PushWrapped(L, _toString!, 1));
        if (type.IsValueType && !type.IsEnum) SetRaw(L, mt, "__eq", () => PushWrapped(L, _equals!, 1));
        foreach (var (meta, overloads) in model.Operators)
        {
            if (meta != "__unm") SetGroup(L, mt, meta, overloads, null);
            else
            {
                // Lua passes the operand twice to __unm; the C# operator takes one.
                var neg = new MethodGroup(this, meta, overloads.Select(m => new Candidate(this, m, null)).ToArray());
                var unm = new RawCallable(this, meta, L2 =>
                {
                    lua_settop(L2, 1);
                    return neg.Invoke(L2);
                });
                Track(neg);
                Track(unm);
                LuaValues.PushString(L, meta);
                PushWrapped(L, unm, 1);
                lua_rawset(L, mt);
            }
        }
        if (typeof(Delegate).IsAssignableFrom(type) && model.InstanceMethods.ContainsKey("Invoke"))
        {
            // The method tables were consumed by the call above; reach them through the registry.
            LuaValues.PushString(L, "__call");
            lua_rawgeti(L, LUA_REGISTRYINDEX, b.MethodsRef);
            LuaValues.PushString(L, "Invoke");
            lua_rawget(L, -2);
            lua_remove(L, -2);
            lua_rawset(L, mt);
        }
        if (type.IsArray)
        {
            SetRaw(L, mt, "__len", () => PushFunction(L, "__len", L2 =>
            {
                lua_pushnumber(L2, TryGetObject(L2, 1, out var o) && o is Array a ? a.Length : 0);
                return 1;
            }));
        }
        b.MetaRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // Class side: static members, constructors, nested types, enum values.
        callTop = BeginCall(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classRef);
        lua_createtable(L, 0, model.StaticMethods.Count + 2);
        int cls = lua_gettop(L);
        lua_createtable(L, 0, model.StaticProperties.Count + model.StaticFields.Count);
        int sgetters = lua_gettop(L);
        lua_createtable(L, 0, 4);
        int ssetters = lua_gettop(L);
        if (type.IsEnum) AddEnumStatics(L, cls, type);
        else
        {
            foreach (var (name, overloads) in model.StaticMethods) SetGroup(L, cls, name, overloads, null);
            foreach (var p in model.StaticProperties) AddAccessors(L, sgetters, ssetters, null, p, p.PropertyType, p.GetMethod is { IsPublic: true }, p.SetMethod is { IsPublic: true });
            foreach (var f in model.StaticFields) AddAccessors(L, sgetters, ssetters, null, f, f.FieldType, true, !f.IsInitOnly && !f.IsLiteral);
            foreach (var e in model.StaticEvents) AddEvent(L, sgetters, e, isStatic: true);
            var ctors = model.Constructors.Select(c => new Candidate(this, c, null)).ToList();
            if (ctors.Count > 0 || type.IsValueType)
            {
                LuaCallable ctor;
                if (type.IsValueType && !ctors.Any(c => c.Fits.Length == 0 && c.ParamsElement == null))
                {
                    LuaInvoker? def = null;
                    var group = ctors.Count > 0 ? new MethodGroup(this, "New", ctors.ToArray()) : null;
                    ctor = new RawCallable(this, "New", L2 =>
                        lua_gettop(L2) == 0 || group == null ? (def ??= Candidate.DefaultStruct(this, type))(L2) : group.Invoke(L2));
                }
                else ctor = new MethodGroup(this, "New", ctors.ToArray());
                Track(ctor);
                LuaValues.PushString(L, "New");
                PushWrapped(L, ctor, 1);
                lua_rawset(L, cls);
            }
        }
        var missing = new RawCallable(this, "__index", L2 => StaticMissing(L2, b));
        Track(missing);
        PushRaw(L, missing);
        PCall(L, callTop, 4, 1);
        // class table → type id, for typeof() and Type parameters
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTypesRef);
        lua_pushvalue(L, -2);
        lua_pushnumber(L, b.Id);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        lua_pushvalue(L, -1);
        b.ClassRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        RegisterName(L, b);
        if (model.Extensions.Count > 0) AddExtensions(L, model.Extensions);
        return b;
    }

    /// <summary>The instance methods of <paramref name="b"/>'s type and the extension methods bound so far that extend it.</summary>
    void InstallMethods(IntPtr L, int methods, ClassBinding b)
    {
        var names = new SortedSet<string>(b.Model.InstanceMethods.Keys, StringComparer.Ordinal);
        foreach (var e in _extensions) if (TypeModel.Extends(e, b.Type)) names.Add(e.Name);
        foreach (var name in names) InstallGroup(L, methods, b, name);
    }

    // An extension of the same name as one of the type's own methods joins its overloads; resolution prefers
    // the type's own method when both fit, as C# does.
    void InstallGroup(IntPtr L, int methods, ClassBinding b, string name)
    {
        var cands = new List<Candidate>();
        if (b.Model.InstanceMethods.TryGetValue(name, out var own))
            foreach (var m in own) cands.Add(new Candidate(this, m, b.Type));
        foreach (var e in _extensions)
            if (e.Name == name && TypeModel.Extends(e, b.Type)) cands.Add(new Candidate(this, e, null, extension: true));
        var g = new MethodGroup(this, name, cands.ToArray());
        Track(g);
        LuaValues.PushString(L, name);
        PushWrapped(L, g, g.FixedResults);
        lua_rawset(L, methods);
    }

    /// <summary>
    /// Shows the extension methods of a newly bound static class on every type bound so far that they extend;
    /// types bound later pick them up in <see cref="InstallMethods"/>.
    /// </summary>
    void AddExtensions(IntPtr L, List<MethodInfo> added)
    {
        _extensions.AddRange(added);
        int top = lua_gettop(L);
        foreach (var b in _bindingsById)
        {
            if (b.MethodsRef == 0) continue;
            SortedSet<string>? names = null;
            foreach (var e in added)
                if (TypeModel.Extends(e, b.Type)) (names ??= new(StringComparer.Ordinal)).Add(e.Name);
            if (names == null) continue;
            lua_rawgeti(L, LUA_REGISTRYINDEX, b.MethodsRef);
            foreach (var name in names) InstallGroup(L, lua_gettop(L), b, name);
            lua_settop(L, top);
        }
    }

    /// <summary>Puts the class table under its dotted name: namespaces become nested tables, nested types sit in their declaring class.</summary>
    void RegisterName(IntPtr L, ClassBinding b)
    {
        var t = b.Type;
        if (t.IsArray || !t.IsVisible || t.IsGenericType) return;
        int top = lua_gettop(L);
        if (t.DeclaringType != null)
        {
            var outer = GetBinding(t.DeclaringType);
            if (outer.Type != t.DeclaringType) return;
            lua_rawgeti(L, LUA_REGISTRYINDEX, outer.ClassRef);
        }
        else
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            if (!string.IsNullOrEmpty(t.Namespace))
                foreach (var part in t.Namespace.Split('.')) EnsureTableField(L, part);
        }
        LuaValues.PushString(L, t.Name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, b.ClassRef);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    int StaticMissing(IntPtr L, ClassBinding b)
    {
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            string key = LuaValues.ReadString(L, 2);
            foreach (var n in b.Model.NestedTypes)
            {
                if (n.Name != key) continue;
                lua_rawgeti(L, LUA_REGISTRYINDEX, GetBinding(n).ClassRef);
                return 1;
            }
            throw new LuaScriptError($"'{key}' is not a static member of {b.Model.LuaName}");
        }
        lua_pushnil(L);
        return 1;
    }

    void SetGroup(IntPtr L, int table, string name, List<MethodInfo> overloads, Type? selfType)
    {
        var cands = new Candidate[overloads.Count];
        for (int i = 0; i < cands.Length; i++)
        {
            var m = overloads[i];
            // Called as a static function, an extension method still takes its receiver first, type arguments after it.
            cands[i] = new Candidate(this, m, m.IsStatic ? null : selfType, m.IsStatic && m.IsDefined(typeof(ExtensionAttribute), false));
        }
        var g = new MethodGroup(this, name, cands);
        Track(g);
        LuaValues.PushString(L, name);
        PushWrapped(L, g, g.FixedResults);
        lua_rawset(L, table);
    }

    void AddAccessors(IntPtr L, int getters, int setters, Type? owner, MemberInfo m, Type valueType, bool canRead, bool canWrite)
    {
        if (canRead)
        {
            var g = new LazyCallable(this, m.Name, () => Accessor(owner, m, valueType, write: false));
            Track(g);
            LuaValues.PushString(L, m.Name);
            PushRaw(L, g);
            lua_rawset(L, getters);
        }
        if (canWrite)
        {
            var s = new LazyCallable(this, m.Name, () => Accessor(owner, m, valueType, write: true));
            Track(s);
            LuaValues.PushString(L, m.Name);
            PushRaw(L, s);
            lua_rawset(L, setters);
        }
    }

    LuaInvoker Accessor(Type? owner, MemberInfo m, Type valueType, bool write)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var s = Expression.Constant(this);
        Expression? self = owner == null ? null : Candidate.SelfOf(owner, s, L, m.Name is "IsDestroyed" or "InstanceId");
        Expression member = m switch
        {
            FieldInfo { IsLiteral: true } lit => Expression.Constant(ConstantValue(lit), valueType),
            FieldInfo f => Expression.Field(self, f),
            PropertyInfo p => Expression.Property(self, p),
            _ => throw new NotSupportedException(m.ToString()),
        };
        Expression body = write
            ? Expression.Block(Expression.Assign(member, Converter.Read(valueType, s, L, Expression.Constant(owner == null ? 1 : 2))), Expression.Constant(0))
            : Expression.Block(Converter.Push(valueType, s, L, member), Expression.Constant(1));
        return Expression.Lambda<LuaInvoker>(body, (write ? "set_" : "get_") + m.Name, new[] { L }).Compile();
    }

    static object? ConstantValue(FieldInfo f)
    {
        var v = f.GetRawConstantValue();
        return f.FieldType.IsEnum && v != null ? Enum.ToObject(f.FieldType, v) : v;
    }

    LuaInvoker ArrayAccessor(Type arrayType, bool write)
    {
        var et = arrayType.GetElementType()!;
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var s = Expression.Constant(this);
        var self = Candidate.SelfOf(arrayType, s, L, false);
        var index = Expression.Convert(Converter.Read(typeof(double), s, L, Expression.Constant(2)), typeof(int));
        var element = Expression.ArrayAccess(self, index);
        Expression body = write
            ? Expression.Block(Expression.Assign(element, Converter.Read(et, s, L, Expression.Constant(3))), Expression.Constant(0))
            : Expression.Block(Converter.Push(et, s, L, element), Expression.Constant(1));
        return Expression.Lambda<LuaInvoker>(body, L).Compile();
    }

    void AddEvent(IntPtr L, int getters, EventInfo e, bool isStatic)
    {
        if (!_events.TryGetValue(e, out var eb)) _events[e] = eb = new EventBinding(e);
        var g = new RawCallable(this, e.Name, L2 =>
        {
            object? target = null;
            if (!isStatic)
            {
                if (!TryGetObject(L2, 1, out target) || target == null) throw new LuaArgumentException(1, e.DeclaringType!.Name);
                if (target is EngineObject { IsDestroyed: true }) throw new LuaScriptError($"the {target.GetType().Name} has been destroyed but is still used from Lua");
            }
            PushObject(L2, new LuaEvent(this, target, eb));
            return 1;
        });
        Track(g);
        LuaValues.PushString(L, e.Name);
        PushRaw(L, g);
        lua_rawset(L, getters);
    }

    void AddEnumInstanceMembers(IntPtr L, int methods, Type type)
    {
        // value:ToInt() and value:ToString(); comparisons work by identity, each value has one userdata.
        SetRaw(L, methods, "ToInt", () => PushFunction(L, "ToInt", L2 =>
        {
            long bits = ArgReaders.EnumBits(this, L2, 1, type);
            lua_pushnumber(L2, bits);
            return 1;
        }));
        SetRaw(L, methods, "ToString", () => PushFunction(L, "ToString", L2 =>
        {
            TryGetObject(L2, 1, out var o);
            LuaValues.PushString(L2, o?.ToString());
            return 1;
        }));
    }

    void AddEnumStatics(IntPtr L, int cls, Type type)
    {
        foreach (var name in Enum.GetNames(type))
        {
            LuaValues.PushString(L, name);
            PushObject(L, Enum.Parse(type, name));
            lua_rawset(L, cls);
        }
        SetRaw(L, cls, "IntToEnum", () => PushFunction(L, "IntToEnum", L2 =>
        {
            PushObject(L2, Enum.ToObject(type, (long)LuaValues.CheckNumber(L2, 1)));
            return 1;
        }));
    }

    static void SetRaw(IntPtr L, int table, string key, Action pushValue)
    {
        LuaValues.PushString(L, key);
        pushValue();
        lua_rawset(L, table);
    }

    /// <summary>Pushes the bare C closure: only for callers that check the marker themselves (metatable code, __gc).</summary>
    internal void PushRaw(IntPtr L, LuaCallable c)
    {
        if (c.Id < 0) Track(c);
        lua_pushlightuserdata(L, c.Id);
        lua_pushcclosure(L, Callbacks.DispatchPointer, 1);
    }

    /// <summary>Pushes the C closure inside its Lua error wrapper; <paramref name="results"/> picks the cheapest wrapper (-1: any count).</summary>
    internal void PushWrapped(IntPtr L, LuaCallable c, int results)
    {
        int top = BeginCall(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, results == 0 ? _wrap0Ref : results == 1 ? _wrap1Ref : _wrapnRef);
        PushRaw(L, c);
        PCall(L, top, 1, 1);
        lua_remove(L, top + 1);
    }

    /// <summary>The type of a class table at <paramref name="idx"/>, or null for any other value.</summary>
    internal Type? ClassTableType(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTypesRef);
        lua_pushvalue(L, idx < 0 && idx > LUA_REGISTRYINDEX ? idx - 1 : idx);
        lua_rawget(L, -2);
        Type? t = lua_type(L, -1) == LUA_TNUMBER ? _bindingsById[(int)lua_tonumber(L, -1)].Type : null;
        lua_pop(L, 2);
        return t;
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
