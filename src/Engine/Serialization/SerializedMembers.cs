using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Serialization;

/// <summary>The stored fields of a type: public instance fields (not [NonSerialized], not read-only) and [Serialized] ones.</summary>
internal static class SerializedMembers
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static FieldInfo[] For(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        // Base class fields first, each class in declaration order: files read like the code.
        var chain = new Stack<Type>();
        for (var cur = t; cur != null && !IsEngineBase(cur); cur = cur.BaseType) chain.Push(cur);
        var list = new List<FieldInfo>();
        foreach (var cur in chain)
        {
            var own = cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(own, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in own)
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializedAttribute>() == null) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(Behaviour) || t == typeof(Component) || t == typeof(EngineObject);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in For(type))
            if (f.Name == name) return f;
        return null;
    }

    /// <summary>A plain class or struct stored inline (not a node, component, asset, collection or primitive).</summary>
    public static bool IsNested(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !t.IsArray && !IsList(t)
        && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(IAsset).IsAssignableFrom(t)
        && !typeof(Delegate).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    public static Type ElementType(Type t) => t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
}
