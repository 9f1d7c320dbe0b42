using System.Reflection;
using System.Runtime.CompilerServices;
using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Binding;

/// <summary>
/// Binds C# types into one state, once per type, in three steps: the instance metatable (methods, accessors,
/// index fallbacks, operators), the class table (static members, constructors, enum values) and the name
/// registration (the dotted global name). Also keeps the extension methods bound so far and the class-table →
/// type map behind typeof() and type arguments. Main thread only, like the state.
/// </summary>
internal sealed partial class ClassBinder
{
    readonly LuaState _state;
    readonly int _instanceFactoryRef, _classFactoryRef, _namespaceFactoryRef, _classTypesRef;
    readonly Dictionary<Type, ClassBinding> _bindings = new();
    readonly List<ClassBinding> _bindingsById = new();
    readonly List<MethodInfo> _extensions = new();
    readonly Dictionary<EventInfo, EventBinding> _events = new();
    // Exposed types not bound yet, by Lua name, and the namespace tables this binder made (only those bind on access).
    readonly Dictionary<string, Type> _pending = new(StringComparer.Ordinal);
    readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    readonly LuaCallable _toString, _equals, _gc, _namespaceMissing;

    /// <param name="instanceFactoryRef">The prelude's instance-metatable maker (methods, getters, setters, index fallbacks).</param>
    /// <param name="classFactoryRef">The prelude's class-table maker (class, getters, setters, missing-member handler).</param>
    /// <param name="namespaceFactoryRef">The prelude's namespace-table maker (table, dotted name, missing-name handler).</param>
    public ClassBinder(LuaState state, IntPtr L, int instanceFactoryRef, int classFactoryRef, int namespaceFactoryRef, LuaCallable gc)
    {
        _state = state;
        _instanceFactoryRef = instanceFactoryRef;
        _classFactoryRef = classFactoryRef;
        _namespaceFactoryRef = namespaceFactoryRef;
        _gc = gc;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaValues.PushString(L, "__mode");
        LuaValues.PushString(L, "k");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _classTypesRef = luaL_ref(L, LUA_REGISTRYINDEX);

        _toString = new RawCallable(state, "__tostring", L2 =>
        {
            LuaValues.PushString(L2, state.TryGetObject(L2, 1, out var o) && o != null ? o.ToString() : "userdata");
            return 1;
        });
        state.Track(_toString);
        _equals = new RawCallable(state, "__eq", L2 =>
        {
            state.TryGetObject(L2, 1, out var a);
            state.TryGetObject(L2, 2, out var b);
            lua_pushboolean(L2, Equals(a, b) ? 1 : 0);
            return 1;
        });
        state.Track(_equals);
        _namespaceMissing = new RawCallable(state, "__index", NamespaceMissing);
        state.Track(_namespaceMissing);
    }

    /// <summary>Types bound so far (explicitly or because a value of that type reached Lua).</summary>
    public IReadOnlyCollection<Type> BoundTypes => _bindings.Keys;

    /// <summary>The binding of <paramref name="type"/>, made on first use; a type Lua cannot name binds as its nearest public base.</summary>
    public ClassBinding Get(Type type)
    {
        if (_bindings.TryGetValue(type, out var b)) return b;
        var visible = type;
        while (!visible.IsVisible && visible.BaseType != null) visible = visible.BaseType;
        if (visible != type)
        {
            b = Get(visible);
            _bindings[type] = b;
            return b;
        }
        return Bind(type);
    }

    ClassBinding Bind(Type type)
    {
        if (!TypeModel.IsBindableType(type) || type.IsGenericTypeDefinition)
            throw new ArgumentException($"{type} cannot be bound to Lua (ref struct, pointer or open generic type)", nameof(type));
        var model = new TypeModel(type);
        var b = new ClassBinding(type, model, _bindingsById.Count);
        _bindings[type] = b;
        _bindingsById.Add(b);
        var L = _state.CurrentL;
        int top = lua_gettop(L);
        lua_checkstack(L, 16);
        if (type.IsEnum) _state.RegisterEnum(L, b);
        BuildInstanceMetatable(L, b);
        if (type.IsEnum) _state.RegisterEnumMethods(L, b);
        BuildClassTable(L, b);
        lua_settop(L, top);
        RegisterName(L, b);
        _pending.Remove(model.LuaName);
        if (model.Extensions.Count > 0) AddExtensions(L, model.Extensions);
        return b;
    }

    /// <summary>Step 1: methods, getters, setters and index fallbacks → the metatable every userdata of the type carries.</summary>
    void BuildInstanceMetatable(IntPtr L, ClassBinding b)
    {
        var type = b.Type;
        var model = b.Model;
        int callTop = _state.BeginCall(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _instanceFactoryRef);
        lua_createtable(L, 0, model.InstanceMethods.Count);
        int methods = lua_gettop(L);
        lua_createtable(L, 0, model.InstanceProperties.Count + model.InstanceFields.Count);
        int getters = lua_gettop(L);
        lua_createtable(L, 0, model.InstanceProperties.Count + model.InstanceFields.Count);
        int setters = lua_gettop(L);

        InstallMethods(L, methods, b);
        AddToTable(L, methods, b);
        if (!type.IsEnum)
        {
            foreach (var p in model.InstanceProperties) AddAccessors(L, getters, setters, type, p, p.PropertyType, p.GetMethod is { IsPublic: true }, p.SetMethod is { IsPublic: true });
            foreach (var f in model.InstanceFields) AddAccessors(L, getters, setters, type, f, f.FieldType, true, !f.IsInitOnly && !f.IsLiteral);
            foreach (var e in model.InstanceEvents) AddEvent(L, getters, e, isStatic: false);
        }
        else AddEnumInstanceMembers(L, methods, type);

        PushIndexFallbacks(L, b);
        lua_pushvalue(L, methods);
        b.MethodsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _state.PCall(L, callTop, 5, 1, "[bindery instance metatable]");
        int mt = lua_gettop(L);
        // Inline structs hold no handle, so nothing needs finalizing.
        if (!Candidate.IsInline(type)) SetRaw(L, mt, "__gc", () => _state.PushRaw(L, _gc));
        SetRaw(L, mt, "__tostring", () => _state.PushWrapped(L, _toString, 1));
        if (type.IsValueType && !type.IsEnum) SetRaw(L, mt, "__eq", () => _state.PushWrapped(L, _equals, 1));
        AddOperators(L, mt, model);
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
            SetRaw(L, mt, "__len", () => _state.PushFunction(L, "__len", L2 =>
            {
                lua_pushnumber(L2, _state.TryGetObject(L2, 1, out var o) && o is Array a ? a.Length : 0);
                return 1;
            }));
        }
        else if (typeof(System.Collections.ICollection).IsAssignableFrom(type))
        {
            SetRaw(L, mt, "__len", () => _state.PushFunction(L, "__len", L2 =>
            {
                lua_pushnumber(L2, _state.TryGetObject(L2, 1, out var o) && o is System.Collections.ICollection c ? c.Count : 0);
                return 1;
            }));
        }
        b.MetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Step 2: static members, constructors, nested types and enum values → the class table.</summary>
    void BuildClassTable(IntPtr L, ClassBinding b)
    {
        var type = b.Type;
        var model = b.Model;
        int callTop = _state.BeginCall(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classFactoryRef);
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
            AddConstructor(L, cls, b);
        }
        var missing = new RawCallable(_state, "__index", L2 => StaticMissing(L2, b));
        _state.Track(missing);
        _state.PushRaw(L, missing);
        _state.PCall(L, callTop, 4, 1, "[bindery class table]");
        // class table → type id, for typeof() and Type parameters
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTypesRef);
        lua_pushvalue(L, -2);
        lua_pushnumber(L, b.Id);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        b.ClassRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Step 3: the class table under its dotted name; namespaces become nested tables, nested types sit in their declaring class.</summary>
    void RegisterName(IntPtr L, ClassBinding b)
    {
        var t = b.Type;
        if (t.IsArray || !t.IsVisible || t.IsGenericType) return;
        int top = lua_gettop(L);
        if (t.DeclaringType != null)
        {
            var outer = Get(t.DeclaringType);
            if (outer.Type != t.DeclaringType) return;
            lua_rawgeti(L, LUA_REGISTRYINDEX, outer.ClassRef);
        }
        else
        {
            PushNamespace(L, t.Namespace);
        }
        LuaValues.PushString(L, t.Name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, b.ClassRef);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>
    /// Makes <paramref name="type"/> reachable under its dotted name, bound on first access through its namespace
    /// table. Binds at once what cannot wait: extension classes (their methods appear on other types), types of no
    /// namespace (globals have no access hook), nested types, and types whose namespace table is not the binder's.
    /// </summary>
    public void Expose(Type type)
    {
        if (_bindings.ContainsKey(type)) return;
        string? ns = type.Namespace;
        if (string.IsNullOrEmpty(ns) || type.DeclaringType != null || !type.IsVisible || type.IsGenericType || type.IsArray
            || type.IsDefined(typeof(ExtensionAttribute), inherit: false))
        {
            Get(type);
            return;
        }
        var L = _state.CurrentL;
        int top = lua_gettop(L);
        PushNamespace(L, ns);
        LuaValues.PushString(L, type.Name);
        lua_rawget(L, -2);
        bool taken = lua_type(L, -1) != LUA_TNIL;
        lua_settop(L, top);
        if (!_namespaces.Contains(ns)) Get(type);
        else if (!taken) _pending[TypeModel.LuaNameOf(type)] = type;
    }

    /// <summary>Pushes the table of namespace <paramref name="ns"/> (the globals for none), making the tables on the way.</summary>
    void PushNamespace(IntPtr L, string? ns)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        if (string.IsNullOrEmpty(ns)) return;
        int dot = -1;
        do
        {
            int next = ns.IndexOf('.', dot + 1);
            if (next < 0) next = ns.Length;
            EnsureNamespace(L, ns[(dot + 1)..next], ns[..next]);
            dot = next;
        } while (dot < ns.Length);
    }

    /// <summary>
    /// Replaces the table on top with its field <paramref name="name"/>, the namespace <paramref name="fullName"/>.
    /// A namespace table made here answers a missing name with an error; a table that was already there (made
    /// by a script or a registered function) is left as it is.
    /// </summary>
    void EnsureNamespace(IntPtr L, string name, string fullName)
    {
        LuaValues.PushString(L, name);
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_remove(L, -2);
            return;
        }
        lua_pop(L, 1);
        _namespaces.Add(fullName);
        int callTop = _state.BeginCall(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _namespaceFactoryRef);
        lua_createtable(L, 0, 4);
        LuaValues.PushString(L, fullName);
        _state.PushRaw(L, _namespaceMissing);
        _state.PCall(L, callTop, 3, 1, "[bindery namespace table]");
        lua_remove(L, callTop + 1);
        LuaValues.PushString(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, -4);
        lua_remove(L, -2);
    }

    // (namespace name, key, namespace table) → an exposed class bound now, or the error for a name the namespace
    // does not hold; non-string keys read nil.
    int NamespaceMissing(IntPtr L)
    {
        if (lua_type(L, 2) != LUA_TSTRING)
        {
            lua_pushnil(L);
            return 1;
        }
        string ns = LuaValues.ReadString(L, 1), key = LuaValues.ReadString(L, 2), full = ns + "." + key;
        if (_pending.Remove(full, out var exposed))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, Get(exposed).ClassRef);
            return 1;
        }
        if (ScriptTypes.Find(full) != null) throw new LuaScriptError($"{full} is not bound in this Lua state");
        var names = new List<string>();
        lua_pushnil(L);
        while (lua_next(L, 3) != 0)
        {
            if (lua_type(L, -2) == LUA_TSTRING) names.Add(LuaValues.ReadString(L, -2));
            lua_pop(L, 1);
        }
        foreach (var name in _pending.Keys)
            if (name.Length > ns.Length + 1 && name.StartsWith(ns, StringComparison.Ordinal) && name[ns.Length] == '.' && name.IndexOf('.', ns.Length + 1) < 0)
                names.Add(name[(ns.Length + 1)..]);
        var near = ScriptTypes.Nearest(key, names);
        throw new LuaScriptError(near.Count == 0
            ? $"{full} is not a class or namespace"
            : $"{full} is not a class or namespace; nearest: {string.Join(", ", near.Select(n => ns + "." + n))}");
    }

    public ClassBinding ById(int id) => (uint)id < (uint)_bindingsById.Count ? _bindingsById[id] : null!;

    /// <summary>The type of a class table at <paramref name="idx"/>, or null for any other value.</summary>
    public Type? ClassTableType(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTypesRef);
        lua_pushvalue(L, idx < 0 && idx > LUA_REGISTRYINDEX ? idx - 1 : idx);
        lua_rawget(L, -2);
        Type? t = lua_type(L, -1) == LUA_TNUMBER ? _bindingsById[(int)lua_tonumber(L, -1)].Type : null;
        lua_pop(L, 2);
        return t;
    }

    /// <summary>One extra method under <paramref name="luaName"/> on a bound type (a closed generic method, say).</summary>
    public void BindMethod(Type type, string luaName, MethodInfo method)
    {
        var b = Get(type);
        var group = new MethodGroup(_state, luaName, new[] { new Candidate(_state, method, method.IsStatic ? null : type) });
        var L = _state.CurrentL;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, method.IsStatic ? b.ClassRef : b.MethodsRef);
        LuaValues.PushString(L, luaName);
        _state.PushWrapped(L, group, group.FixedResults, group.FixedArity);
        lua_rawset(L, -3);
        lua_settop(L, top);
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
            foreach (var m in own) cands.Add(new Candidate(_state, m, b.Type));
        foreach (var e in _extensions)
            if (e.Name == name && TypeModel.Extends(e, b.Type)) cands.Add(new Candidate(_state, e, null, extension: true));
        var g = new MethodGroup(_state, name, cands.ToArray());
        _state.Track(g);
        LuaValues.PushString(L, name);
        _state.PushWrapped(L, g, g.FixedResults, g.FixedArity);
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

    // LuaJIT here honours neither __pairs nor __ipairs, so C# collections offer their contents as a Lua table.
    void AddToTable(IntPtr L, int methods, ClassBinding b)
    {
        var t = b.Type;
        if (t == typeof(string) || !typeof(System.Collections.IEnumerable).IsAssignableFrom(t) || b.Model.InstanceMethods.ContainsKey("ToTable")) return;
        SetRaw(L, methods, "ToTable", () => _state.PushFunction(L, "ToTable", L2 =>
        {
            if (!_state.TryGetObject(L2, 1, out var o) || o is not System.Collections.IEnumerable items)
                throw new LuaArgumentException(1, TypeModel.LuaNameOf(t), $"{TypeModel.LuaNameOf(t)} expected as self; call it with ':'");
            TableCollections.PushTable(_state, L2, items);
            return 1;
        }));
    }

    static bool IsExtension(MethodInfo m) => m.IsStatic && m.IsDefined(typeof(ExtensionAttribute), false);
}
