/*
 * Turns a C# type into the word a script writer knows, such as number, table or any, and falls
 * back on TypeModel.LuaNameOf for the rest, enumerations included.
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
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate)) return t == typeof(LuaFunction) ? "function" : TypeModel.LuaNameOf(t) + " or function";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(object)) return "any";
        // Recurses on the underlying type, so int? gives "number?" and a nullable enumeration
        // gives its dotted name with a question mark.
        if (Nullable.GetUnderlyingType(t) is { } u) return Of(u) + "?";
        return TypeModel.LuaNameOf(t);
    }
}
