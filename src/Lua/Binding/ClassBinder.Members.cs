/*
 * Fills the Lua tables of a bound C# type with what scripts can reach on it: methods, operators,
 * constructors, accessors, events, enumeration values and the fallbacks for unknown keys. A
 * typical entry is made by creating a callable, handing it to _state.Track, pushing its name and
 * its function, then calling lua_rawset. Table parameters are stack indices used after those
 * pushes, so they must be absolute. Expression trees are built only when a member is first called,
 * and read their arguments through Candidate and Converter.
 */
using System.Linq.Expressions;
using System.Reflection;
using Ravo.Lua.Interop;
using Engine;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Binding;

// The members of one binding: method groups, accessors, events, operators, index fallbacks, constructors, enums.
internal sealed partial class ClassBinder
{
    void SetGroup(IntPtr L, int table, string name, List<MethodInfo> overloads, Type? selfType)
    {
        var cands = new Candidate[overloads.Count];
        for (int i = 0; i < cands.Length; i++)
        {
            var m = overloads[i];
            // Called as a static function, an extension method still takes its receiver first, type arguments after it.
            cands[i] = new Candidate(_state, m, m.IsStatic ? null : selfType, IsExtension(m));
        }
        var g = new MethodGroup(_state, name, cands);
        _state.Track(g);
        LuaValues.PushString(L, name);
        // Both counts are -1 when calls can differ in results or in number of arguments. A lone
        // instance method with two required parameters has an arity of 3, self included.
        _state.PushWrapped(L, g, g.FixedResults, g.FixedArity);
        lua_rawset(L, table);
    }

    /// <summary>Pushes the two index fallbacks of the instance metatable: indexers, array elements, or the missing-member error.</summary>
    void PushIndexFallbacks(IntPtr L, ClassBinding b)
    {
        var type = b.Type;
        var model = b.Model;
        MethodGroup? indexer = null, indexerSet = null;
        bool stringIndexer = false;
        // A string key goes to the indexer only when this ends up true; otherwise IndexCallable
        // takes it for an unknown member name and throws.
        foreach (var ip in model.Indexers)
            if (ip.GetIndexParameters().Length == 1 && ip.GetIndexParameters()[0].ParameterType == typeof(string)) stringIndexer = true;
        if (model.Indexers.Count > 0)
        {
            // Getters and setters form separate groups, so a type with a get-only indexer leaves
            // indexerSet null and writes end in IndexCallable's error.
            var gets = model.Indexers.Where(p => p.GetMethod is { IsPublic: true })
                .Select(p => new Candidate(_state, p.GetMethod!, type) { ResultCopySource = CopySource("[]", p.PropertyType, type, element: true) }).ToArray();
            var sets = model.Indexers.Where(p => p.SetMethod is { IsPublic: true }).Select(p => new Candidate(_state, p.SetMethod!, type)).ToArray();
            if (gets.Length > 0) { indexer = new MethodGroup(_state, "this[]", gets); _state.Track(indexer); }
            if (sets.Length > 0) { indexerSet = new MethodGroup(_state, "this[]", sets); _state.Track(indexerSet); }
        }
        Func<Expression<LuaInvoker>>? arrayGet = null, arraySet = null;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            arrayGet = () => ArrayAccessor(type, write: false);
            arraySet = () => ArrayAccessor(type, write: true);
        }
        string typeName = TypeNames.Of(type);
        // These names only choose the wording of a failed write: "read-only" for a member that
        // exists, "no field or property" for one that doesn't.
        var readOnly = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in model.InstanceProperties) if (p.SetMethod is not { IsPublic: true }) readOnly.Add(p.Name);
        foreach (var f in model.InstanceFields) if (f.IsInitOnly || f.IsLiteral) readOnly.Add(f.Name);
        var indexGet = new IndexCallable(_state, typeName, indexer, stringIndexer, write: false, arrayGet);
        var indexSet = new IndexCallable(_state, typeName, indexerSet, stringIndexer, write: true, arraySet, readOnly);
        _state.Track(indexGet);
        _state.Track(indexSet);
        // Both functions stay on the stack for the caller, the reading one below the writing one.
        _state.PushRaw(L, indexGet);
        _state.PushRaw(L, indexSet);
    }

    void AddOperators(IntPtr L, int mt, TypeModel model)
    {
        foreach (var (meta, overloads) in model.Operators)
        {
            if (meta != "__unm")
            {
                SetGroup(L, mt, meta, overloads, null);
                continue;
            }
            // Lua passes the operand twice to __unm; the C# operator takes one.
            var neg = new MethodGroup(_state, meta, overloads.Select(m => new Candidate(_state, m, null)).ToArray());
            // Without the cut to one value, overload resolution would count two arguments and
            // reject each one-parameter candidate.
            var unm = new RawCallable(_state, meta, L2 =>
            {
                lua_settop(L2, 1);
                return neg.Invoke(L2);
            });
            _state.Track(neg);
            _state.Track(unm);
            LuaValues.PushString(L, meta);
            _state.PushWrapped(L, unm, 1);
            lua_rawset(L, mt);
        }
    }

    void AddConstructor(IntPtr L, int cls, ClassBinding b)
    {
        var type = b.Type;
        var ctors = b.Model.Constructors.Select(c => new Candidate(_state, c, null)).ToList();
        // A class without listed constructors gets no New entry, whereas a struct can still be
        // made with its default value.
        if (ctors.Count == 0 && !type.IsValueType) return;
        LuaCallable ctor;
        // A struct can be made without arguments even if it declares no such constructor, so New
        // needs a path beside the group. A constructor with only a params array doesn't count as
        // parameterless.
        if (type.IsValueType && !ctors.Any(c => c.Fits.Length == 0 && c.ParamsElement == null))
        {
            LuaInvoker? def = null;
            var group = ctors.Count > 0 ? new MethodGroup(_state, "New", ctors.ToArray()) : null;
            // No arguments gives the default value, even if a declared constructor has only
            // optional parameters, as new does in C#. Without a group, arguments are ignored. The
            // callback lets the tiered invoker replace the one held in def.
            ctor = new RawCallable(_state, "New", L2 =>
                lua_gettop(L2) == 0 || group == null
                    ? (def ??= TieredInvoker.Create(Candidate.DefaultStruct(_state, type), c => def = c))(L2)
                    : group.Invoke(L2));
        }
        else ctor = new MethodGroup(_state, "New", ctors.ToArray());
        _state.Track(ctor);
        LuaValues.PushString(L, "New");
        _state.PushWrapped(L, ctor, 1);
        lua_rawset(L, cls);
    }

    /// <summary>
    /// Answers a lookup on the class, with the key in slot 2. A string is compared with the nested
    /// types' names and otherwise fails with an error, so a misspelling doesn't pass as nil; other
    /// keys do read as nil.
    /// </summary>
    int StaticMissing(IntPtr L, ClassBinding b)
    {
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            string key = LuaValues.ReadString(L, 2);
            foreach (var n in b.Model.NestedTypes)
            {
                if (n.Name != key) continue;
                lua_rawgeti(L, LUA_REGISTRYINDEX, Get(n).ClassRef);
                return 1;
            }
            if (key == "New" && typeof(Component).IsAssignableFrom(b.Type))
                throw new LuaScriptError($"{b.Model.LuaName} has no New: a component is made on its node, node:AddComponent({b.Model.LuaName})");
            throw new LuaScriptError($"'{key}' is not a static member of {b.Model.LuaName}");
        }
        lua_pushnil(L);
        return 1;
    }

    void AddAccessors(IntPtr L, int getters, int setters, Type? owner, MemberInfo m, Type valueType, bool canRead, bool canWrite)
    {
        if (canRead)
        {
            var g = new LazyCallable(_state, m.Name, () => Accessor(owner, m, valueType, write: false));
            _state.Track(g);
            LuaValues.PushString(L, m.Name);
            _state.PushRaw(L, g);
            lua_rawset(L, getters);
        }
        if (canWrite)
        {
            var s = new LazyCallable(_state, m.Name, () => Accessor(owner, m, valueType, write: true), setter: true);
            _state.Track(s);
            LuaValues.PushString(L, m.Name);
            _state.PushRaw(L, s);
            lua_rawset(L, setters);
        }
    }

    /// <summary>
    /// Builds the invoker for one field or property. An instance access has self in slot 1 and a
    /// new value in slot 2; a static one has the value in slot 1. The invoker returns 0 results for
    /// a write and 1 for a read.
    /// </summary>
    Expression<LuaInvoker> Accessor(Type? owner, MemberInfo m, Type valueType, bool write)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var s = Expression.Constant(_state);
        // These two members still make sense on a destroyed object, so self is read without the
        // check for it.
        Expression? self = owner == null ? null : Candidate.SelfOf(owner, s, L, m.Name is "IsDestroyed" or "InstanceId");
        // An inline struct's member works on a copy, stored back after a write.
        var copy = owner != null && Candidate.IsInline(owner) ? Expression.Variable(owner, "self") : null;
        // A boxed struct needs no copy: its self is an Unbox expression, so an assignment changes
        // the box in place.
        var target = copy ?? self;
        Expression member = m switch
        {
            FieldInfo { IsLiteral: true } lit => Expression.Constant(ConstantValue(lit), valueType),
            FieldInfo f => Expression.Field(target, f),
            PropertyInfo p => Expression.Property(target, p),
            _ => throw new NotSupportedException(m.ToString()),
        };
        var steps = new List<Expression>();
        if (write && owner != null && Converter.IsPlainStruct(owner))
            steps.Add(Expression.Call(s, s_checkStructWrite, L, Expression.Constant(m.Name)));
        if (copy != null) steps.Add(Expression.Assign(copy, self!));
        if (write)
        {
            steps.Add(Expression.Assign(member, Converter.Read(valueType, s, L, Expression.Constant(owner == null ? 1 : 2))));
            if (copy != null) steps.Add(Candidate.WriteBack(L, copy));
            steps.Add(Expression.Constant(0));
        }
        else
        {
            steps.Add(Converter.PushCopy(valueType, s, L, member, CopySource(m.Name, valueType, owner ?? m.DeclaringType!, element: false)));
            steps.Add(Expression.Constant(1));
        }
        Expression body = Expression.Block(copy == null ? Array.Empty<ParameterExpression>() : new[] { copy }, steps);
        return Expression.Lambda<LuaInvoker>(body, (write ? "set_" : "get_") + m.Name, new[] { L });
    }

    /// <summary>
    /// The flags find only a non-public instance method; if CheckStructWrite became public, the
    /// lookup would give null and building a plain struct's setter would fail.
    /// </summary>
    static readonly MethodInfo s_checkStructWrite = typeof(LuaState).GetMethod(nameof(LuaState.CheckStructWrite), BindingFlags.NonPublic | BindingFlags.Instance)!;

    int CopySource(string member, Type value, Type owner, bool element) =>
        Converter.IsPlainStruct(value) ? _state.CopySourceId(member, value, owner, element) : 0;

    /// <summary>
    /// An enumeration's raw constant is its underlying number, and Expression.Constant would refuse
    /// an int typed as the enumeration, so it is converted back first.
    /// </summary>
    static object? ConstantValue(FieldInfo f)
    {
        var v = f.GetRawConstantValue();
        return f.FieldType.IsEnum && v != null ? Enum.ToObject(f.FieldType, v) : v;
    }

    Expression<LuaInvoker> ArrayAccessor(Type arrayType, bool write)
    {
        var et = arrayType.GetElementType()!;
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var s = Expression.Constant(_state);
        var self = Candidate.SelfOf(arrayType, s, L, false);
        // The index is used as in C#, starting at 0, with its fraction cut: 1.9 addresses element
        // 1. An index outside the array meets the runtime's own bounds check.
        var index = Expression.Convert(Converter.Read(typeof(double), s, L, Expression.Constant(2)), typeof(int));
        var element = Expression.ArrayAccess(self, index);
        Expression body = write
            ? Expression.Block(Expression.Assign(element, Converter.Read(et, s, L, Expression.Constant(3))), Expression.Constant(0))
            : Expression.Block(Converter.PushCopy(et, s, L, element, CopySource("[]", et, arrayType, element: true)), Expression.Constant(1));
        return Expression.Lambda<LuaInvoker>(body, write ? "array_set" : "array_get", new[] { L });
    }

    void AddEvent(IntPtr L, int getters, EventInfo e, bool isStatic)
    {
        // One EventBinding per event is kept in _events and shared by the LuaEvent objects, which
        // are made anew at each read.
        if (!_events.TryGetValue(e, out var eb)) _events[e] = eb = new EventBinding(e);
        var g = new RawCallable(_state, e.Name, L2 =>
        {
            object? target = null;
            if (!isStatic)
            {
                if (!_state.TryGetObject(L2, 1, out target) || target == null) throw new LuaArgumentException(1, e.DeclaringType!.Name);
                if (target is EngineObject { IsDestroyed: true }) throw new LuaScriptError($"the {target.GetType().Name} has been destroyed but is still used from Lua");
            }
            _state.PushObject(L2, new LuaEvent(_state, target, eb));
            return 1;
        });
        _state.Track(g);
        LuaValues.PushString(L, e.Name);
        _state.PushRaw(L, g);
        lua_rawset(L, getters);
    }

    void AddEnumInstanceMembers(IntPtr L, int methods, Type type)
    {
        // value:ToInt() and value:ToString(); comparisons work by identity, each value has one userdata.
        SetRaw(L, methods, "ToInt", () => _state.PushFunction(L, "ToInt", L2 =>
        {
            long bits = ArgReaders.EnumBits(_state, L2, 1, type);
            // Lua numbers are doubles, so whole values beyond 2 to the power 53 can lose their low
            // digits.
            lua_pushnumber(L2, bits);
            return 1;
        }));
        SetRaw(L, methods, "ToString", () => _state.PushFunction(L, "ToString", L2 =>
        {
            _state.TryGetObject(L2, 1, out var o);
            LuaValues.PushString(L2, o?.ToString());
            return 1;
        }));
    }

    void AddEnumStatics(IntPtr L, int cls, Type type)
    {
        foreach (var name in Enum.GetNames(type))
        {
            LuaValues.PushString(L, name);
            _state.PushObject(L, Enum.Parse(type, name));
            lua_rawset(L, cls);
        }
        // Enum.ToObject doesn't ask whether the number is defined, so an unknown one still yields
        // a value; a fraction is cut, 2.7 to 2.
        SetRaw(L, cls, "IntToEnum", () => _state.PushFunction(L, "IntToEnum", L2 =>
        {
            _state.PushObject(L2, Enum.ToObject(type, (long)LuaValues.CheckNumber(L2, 1)));
            return 1;
        }));
    }

    /// <summary>
    /// pushValue must leave exactly one value on the stack, because lua_rawset takes the top as the
    /// value and the slot below as the key, then pops both.
    /// </summary>
    static void SetRaw(IntPtr L, int table, string key, Action pushValue)
    {
        LuaValues.PushString(L, key);
        pushValue();
        lua_rawset(L, table);
    }
}
