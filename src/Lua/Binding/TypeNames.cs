/*
 * Turns a C# type into the word a script author would use for the value. Cases are tried in order
 * and the first match decides; whatever none of them claims gets its name from TypeModel.
 */
namespace Ravo.Lua.Binding;

/// <summary>Type names as error messages and stubs show them.</summary>
internal static class TypeNames
{
    public static string Of(Type t)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(short)
            || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)
            || t == typeof(decimal) || t == typeof(char)) return "number";
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "boolean";
        // What a script passes, not the C# type behind it: a delegate takes a function, a collection a table.
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate)) return "function";
        if (t == typeof(LuaTable) || t.IsArray || t == typeof(Array) || IsCollection(t)) return "table";
        if (t == typeof(Type)) return "class table";
        if (t == typeof(object)) return "any";
        // Recurses on the wrapped type, so int? becomes "number?". An int? equals none of the
        // types tested above and would otherwise end up with TypeModel's name.
        if (Nullable.GetUnderlyingType(t) is { } u) return Of(u) + "?";
        return TypeModel.LuaNameOf(t);
    }

    /// <summary>
    /// Compares the generic definition itself: List&lt;int&gt; matches, but a class derived from it
    /// does not.
    /// </summary>
    static bool IsCollection(Type t)
    {
        if (!t.IsGenericType) return false;
        var d = t.GetGenericTypeDefinition();
        return d == typeof(List<>) || d == typeof(Dictionary<,>) || d == typeof(IEnumerable<>) || d == typeof(IList<>)
            || d == typeof(ICollection<>) || d == typeof(IReadOnlyList<>) || d == typeof(IReadOnlyCollection<>)
            || d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>) || d == typeof(HashSet<>);
    }
}
