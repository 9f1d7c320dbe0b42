using System.Reflection;

namespace Ravo.Lua.Binding;

/// <summary>
/// What of a type Lua sees, read by reflection once: method groups, properties, fields, events, indexers,
/// constructors, operators and nested types. The binder and the stub writer both read this.
/// </summary>
internal sealed class TypeModel
{
    const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// FlattenHierarchy is what brings in public static members of base classes; without it
    /// reflection returns only those the type declares itself.
    /// </summary>
    const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// C# operators without an entry here, such as op_Inequality, op_GreaterThan and the
    /// conversions, are left out. Lua needs none for the comparisons: it answers ~= by negating
    /// __eq and a &gt; b by trying b &lt; a through __lt.
    /// </summary>
    static readonly Dictionary<string, string> s_operators = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };

    public TypeModel(Type type)
    {
        Type = type;
        LuaName = LuaNameOf(type);
        if (type.IsEnum) return;

        foreach (var m in type.GetMethods(Instance))
            if (IsBindable(m)) Add(InstanceMethods, m.Name, m);
        foreach (var m in type.GetMethods(Static))
        {
            if (m.IsSpecialName && s_operators.TryGetValue(m.Name, out var mm) && IsBindable(m, allowSpecial: true))
                Add(Operators, mm, m);
            else if (IsBindable(m)) Add(StaticMethods, m.Name, m);
        }
        // Generic methods join their groups in the one form Lua can call: the type arguments first.
        foreach (var m in type.GetMethods(Instance))
            if (IsBindableGeneric(m) && !HasTypeArgumentTwin(InstanceMethods, m)) Add(InstanceMethods, m.Name, m);
        foreach (var m in type.GetMethods(Static))
            if (IsBindableGeneric(m) && !HasTypeArgumentTwin(StaticMethods, m)) Add(StaticMethods, m.Name, m);
        if (IsExtensionClass(type))
            foreach (var g in StaticMethods.Values)
                foreach (var m in g)
                    if (m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false)) Extensions.Add(m);
        foreach (var p in type.GetProperties(Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (!IsBindableType(p.PropertyType) || p.PropertyType.IsByRef || IsObsoleteError(p)) continue;
            if (p.GetIndexParameters().Length > 0)
            {
                if (p.GetIndexParameters().All(ip => IsBindableType(ip.ParameterType))) Indexers.Add(p);
                continue;
            }
            var list = (p.GetMethod ?? p.SetMethod)!.IsStatic ? StaticProperties : InstanceProperties;
            if (!list.Exists(x => x.Name == p.Name)) list.Add(p);
        }
        foreach (var f in type.GetFields(Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (!IsBindableType(f.FieldType) || IsObsoleteError(f)) continue;
            (f.IsStatic ? StaticFields : InstanceFields).Add(f);
        }
        foreach (var e in type.GetEvents(Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (e.AddMethod == null || e.RemoveMethod == null || e.EventHandlerType == null) continue;
            (e.AddMethod.IsStatic ? StaticEvents : InstanceEvents).Add(e);
        }
        // A component made with new belongs to no node and fails on first use: node:AddComponent(T) makes one.
        if (!type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type) && !typeof(Engine.Component).IsAssignableFrom(type))
            foreach (var c in type.GetConstructors())
                if (IsBindable(c, allowSpecial: true)) Constructors.Add(c);
        foreach (var n in type.GetNestedTypes(BindingFlags.Public))
            if (!n.IsGenericTypeDefinition) NestedTypes.Add(n);
        // Members hidden with 'new' show up twice; the most derived one wins.
        foreach (var g in InstanceMethods.Values) Dedupe(g);
        foreach (var g in StaticMethods.Values) Dedupe(g);
    }

    public Type Type { get; }
    public string LuaName { get; }
    /// <summary>
    /// Ordinal sorting makes the order of names independent of culture and of the order in which
    /// reflection returns members.
    /// </summary>
    public SortedDictionary<string, List<MethodInfo>> InstanceMethods { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, List<MethodInfo>> StaticMethods { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, List<MethodInfo>> Operators { get; } = new(StringComparer.Ordinal);
    public List<PropertyInfo> InstanceProperties { get; } = new();
    public List<PropertyInfo> StaticProperties { get; } = new();
    public List<FieldInfo> InstanceFields { get; } = new();
    public List<FieldInfo> StaticFields { get; } = new();
    public List<EventInfo> InstanceEvents { get; } = new();
    public List<EventInfo> StaticEvents { get; } = new();
    public List<PropertyInfo> Indexers { get; } = new();
    public List<ConstructorInfo> Constructors { get; } = new();
    public List<Type> NestedTypes { get; } = new();

    /// <summary>
    /// Extension methods of a static class (also in <see cref="StaticMethods"/>); the binder shows each one as a
    /// method of every bound type its first parameter accepts.
    /// </summary>
    public List<MethodInfo> Extensions { get; } = new();

    /// <summary>
    /// The C# compiler emits a static class as abstract and sealed, and marks it with
    /// ExtensionAttribute when it holds an extension method.
    /// </summary>
    public static bool IsExtensionClass(Type t) =>
        t.IsAbstract && t.IsSealed && t.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false);

    /// <summary>The type an extension method extends (its first parameter).</summary>
    public static Type ExtendedType(MethodInfo m) => m.GetParameters()[0].ParameterType;

    /// <summary>Whether extension <paramref name="m"/> shows as a method of <paramref name="t"/> (base types and interfaces count).</summary>
    public static bool Extends(MethodInfo m, Type t)
    {
        var x = ExtendedType(m);
        if (!x.IsGenericParameter) return x.IsAssignableFrom(t);
        // Here the first parameter is a bare T, so the constraints decide. "where T : struct"
        // needs no test of its own, as reflection lists ValueType among the constraints.
        foreach (var c in x.GetGenericParameterConstraints()) if (!c.IsAssignableFrom(t)) return false;
        // "where T : class" is only a flag and never shows up in the constraint list, so without
        // this test such an extension would appear on structs.
        if ((x.GenericParameterAttributes & GenericParameterAttributes.ReferenceTypeConstraint) != 0 && t.IsValueType) return false;
        return true;
    }

    static void Add(SortedDictionary<string, List<MethodInfo>> d, string name, MethodInfo m)
    {
        // A group is created together with its first method, and Dedupe removes a method only
        // while a more derived one stays, so no name maps to an empty list.
        if (!d.TryGetValue(name, out var list)) d[name] = list = new List<MethodInfo>();
        list.Add(m);
    }

    static void Dedupe(List<MethodInfo> group)
    {
        // Counting down means a removal shifts only entries that were already examined.
        for (int i = group.Count - 1; i >= 0; i--)
        {
            var a = group[i];
            for (int j = 0; j < group.Count; j++)
            {
                if (i == j) continue;
                var b = group[j];
                // For Base.Run(int) and Derived.Run(int), the Base method is a and goes, as
                // Derived is a subclass of Base. Overloads with other parameter types are
                // untouched.
                if (SameSignature(a, b) && b.DeclaringType!.IsSubclassOf(a.DeclaringType!))
                {
                    group.RemoveAt(i);
                    // The index i now points at another method, so going on could remove a second
                    // one by mistake.
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Return types are not compared, because a 'new' method may change its return type and still
    /// hide the base one.
    /// </summary>
    static bool SameSignature(MethodInfo a, MethodInfo b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length) return false;
        for (int i = 0; i < pa.Length; i++)
            if (pa[i].ParameterType != pb[i].ParameterType) return false;
        return true;
    }

    static bool IsBindable(MethodBase m, bool allowSpecial = false)
    {
        if ((m.IsSpecialName && !allowSpecial) || m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        if (IsObsoleteError(m)) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || !IsBindableType(mi.ReturnType) && mi.ReturnType != typeof(void))) return false;
        foreach (var p in m.GetParameters())
        {
            // A ref or out parameter is judged by the type it refers to, so "out int" is treated
            // as int.
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (!IsBindableType(t)) return false;
            // ref and out parameters pass; those marked as input only, as 'in' parameters are,
            // rule the method out.
            if (p.ParameterType.IsByRef && p.IsIn) return false;
        }
        return true;
    }

    /// <summary>A generic method definition whose parameters Lua can supply once the type arguments are known.</summary>
    static bool IsBindableGeneric(MethodInfo m)
    {
        if (!m.IsGenericMethodDefinition || m.IsSpecialName || IsObsoleteError(m) || m.ReturnType.IsByRef) return false;
        if (m.ReturnType != typeof(void) && !IsBindableShape(m.ReturnType)) return false;
        foreach (var p in m.GetParameters())
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (!IsBindableShape(t) || p.ParameterType.IsByRef && p.IsIn) return false;
        }
        return true;
    }

    /// <summary>
    /// Looser than IsBindableType in one way: T, T[] and List&lt;T&gt; are accepted, since the type
    /// arguments fill them in later. Arrays are checked down to their element type.
    /// </summary>
    static bool IsBindableShape(Type t) =>
        t.IsGenericParameter || !t.IsPointer && !t.IsByRefLike && !t.IsFunctionPointer && t != typeof(TypedReference)
        && !(t.IsArray && !IsBindableShape(t.GetElementType()!));

    /// <summary>
    /// A non-generic overload that takes the type arguments as Type parameters (AddComponent(Type) beside
    /// AddComponent&lt;T&gt;()) already is the Lua form of the generic method; the generic one is left out.
    /// </summary>
    static bool HasTypeArgumentTwin(SortedDictionary<string, List<MethodInfo>> d, MethodInfo g)
    {
        if (!d.TryGetValue(g.Name, out var list)) return false;
        int k = g.GetGenericArguments().Length;
        // With k = 1, Get<T>(bool) is matched by Get(Type, bool): the lengths are 2 = 1 + 1, index
        // 0 must be Type, and index 1 is compared with gp[0], bool.
        var gp = g.GetParameters();
        foreach (var m in list)
        {
            // Generic methods added earlier in the same pass share the group and cannot serve as a
            // twin.
            if (m.IsGenericMethodDefinition) continue;
            var mp = m.GetParameters();
            if (mp.Length != k + gp.Length) continue;
            bool same = true;
            for (int i = 0; i < mp.Length && same; i++)
                same = i < k ? mp[i].ParameterType == typeof(Type) : mp[i].ParameterType == gp[i - k].ParameterType;
            if (same) return true;
        }
        return false;
    }

    /// <summary>Types a Lua value can stand for: not pointers, ref structs or open generics.</summary>
    public static bool IsBindableType(Type t) =>
        !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsFunctionPointer && t != typeof(TypedReference)
        && !(t.IsArray && !IsBindableType(t.GetElementType()!));

    /// <summary>
    /// A plain [Obsolete] that only warns keeps its member; one declared as an error drops it.
    /// </summary>
    static bool IsObsoleteError(MemberInfo m) => m.GetCustomAttribute<ObsoleteAttribute>() is { IsError: true };

    /// <summary>The dotted name seen from Lua: namespace, declaring types, then the type ("RavoUI.QuickGrid.SelectType").</summary>
    public static string LuaNameOf(Type t)
    {
        string name = SimpleName(t);
        // Prepends from the inside out. The declaring type of a nested generic is the open
        // definition, so List<int>.Enumerator becomes
        // "System.Collections.Generic.List_T.Enumerator_Int32".
        for (var d = t.DeclaringType; d != null; d = d.DeclaringType) name = SimpleName(d) + "." + name;
        return string.IsNullOrEmpty(t.Namespace) ? name : t.Namespace + "." + name;
    }

    static string SimpleName(Type t)
    {
        if (t.IsArray) return SimpleName(t.GetElementType()!) + "Array";
        if (!t.IsGenericType) return t.Name;
        string n = t.Name;
        int tick = n.IndexOf('`');
        // Cuts the arity suffix, so Dictionary<string, int> gives "Dictionary_String_Int32". A
        // type nested in a generic one can be generic without a backtick in its name, hence the
        // check.
        if (tick >= 0) n = n[..tick];
        foreach (var a in t.GetGenericArguments()) n += "_" + SimpleName(a);
        return n;
    }
}
