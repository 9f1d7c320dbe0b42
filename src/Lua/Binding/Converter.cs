using System.Linq.Expressions;
using System.Reflection;
using Ravo.Lua.Interop;
using Ravo.Lua.Native;

namespace Ravo.Lua.Binding;

/// <summary>
/// Builds the expressions that read an argument of a given C# type from the stack and push a result, and
/// converts loose values (call results) to a type. Expressions are compiled once per member.
/// </summary>
internal static class Converter
{
    static readonly MethodInfo s_number = typeof(ArgReaders).GetMethod(nameof(ArgReaders.Number))!;
    static readonly MethodInfo s_int32 = typeof(ArgReaders).GetMethod(nameof(ArgReaders.Int32))!;
    static readonly MethodInfo s_whole = typeof(ArgReaders).GetMethod(nameof(ArgReaders.Whole))!;
    static readonly MethodInfo s_boolean = typeof(ArgReaders).GetMethod(nameof(ArgReaders.Boolean))!;
    static readonly MethodInfo s_string = typeof(ArgReaders).GetMethod(nameof(ArgReaders.String))!;
    static readonly MethodInfo s_any = typeof(ArgReaders).GetMethod(nameof(ArgReaders.Any))!;
    static readonly MethodInfo s_buffer = typeof(ArgReaders).GetMethod(nameof(ArgReaders.Buffer))!;
    static readonly MethodInfo s_enumBits = typeof(ArgReaders).GetMethod(nameof(ArgReaders.EnumBits))!;
    static readonly MethodInfo s_isNil = typeof(ArgReaders).GetMethod(nameof(ArgReaders.IsNil))!;
    static readonly MethodInfo s_ref = typeof(ArgReaders).GetMethod(nameof(ArgReaders.Ref))!;
    static readonly MethodInfo s_array = typeof(ArgReaders).GetMethod(nameof(ArgReaders.Array))!;
    static readonly MethodInfo s_value = typeof(ArgReaders).GetMethod(nameof(ArgReaders.Value))!;
    static readonly MethodInfo s_pushNumber = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushnumber))!;
    static readonly MethodInfo s_pushBoolean = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushboolean))!;
    static readonly MethodInfo s_pushString = typeof(LuaValues).GetMethod(nameof(LuaValues.PushString))!;
    static readonly MethodInfo s_pushObject = typeof(LuaState).GetMethod(nameof(LuaState.PushObject), BindingFlags.NonPublic | BindingFlags.Instance)!;
    static readonly MethodInfo s_pushInline = typeof(LuaState).GetMethod(nameof(LuaState.PushInline), BindingFlags.NonPublic | BindingFlags.Instance)!;
    static readonly MethodInfo s_pushEnum = typeof(LuaState).GetMethod(nameof(LuaState.PushEnumOf), BindingFlags.NonPublic | BindingFlags.Instance)!;
    static readonly MethodInfo s_pushInlineCopy = typeof(LuaState).GetMethod(nameof(LuaState.PushInlineCopy), BindingFlags.NonPublic | BindingFlags.Instance)!;
    static readonly MethodInfo s_pushCopy = typeof(LuaState).GetMethod(nameof(LuaState.PushCopy), BindingFlags.NonPublic | BindingFlags.Instance)!;
    static readonly MethodInfo s_pushBuffer = typeof(Converter).GetMethod(nameof(PushBuffer), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo s_pushNullable = typeof(Converter).GetMethod(nameof(PushNullable), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Char passes as a primitive, while decimal is not one and is named separately. Enums and
    /// nullables are not primitive, so they fall through to their own branches.
    /// </summary>
    public static bool IsNumeric(Type t) =>
        t.IsPrimitive && t != typeof(bool) && t != typeof(IntPtr) && t != typeof(UIntPtr) || t == typeof(decimal);

    public static Expression Read(Type t, Expression s, Expression L, Expression idx)
    {
        if (IsNumeric(t))
        {
            if (t == typeof(int)) return Expression.Call(s_int32, s, L, idx);
            if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
            {
                Expression d = Expression.Call(s_number, s, L, idx);
                return t == typeof(double) ? d : Expression.Convert(d, t);
            }
            var (min, max) = IntegerRange(t);
            return Expression.Convert(Expression.Call(s_whole, s, L, idx, Expression.Constant(min), Expression.Constant(max)), t);
        }
        if (t == typeof(bool)) return Expression.Call(s_boolean, L, idx);
        if (t == typeof(string)) return Expression.Call(s_string, L, idx);
        if (t == typeof(object)) return Expression.Call(s_any, s, L, idx);
        if (t == typeof(LuaByteBuffer)) return Expression.Call(s_buffer, s, L, idx);
        if (t.IsEnum)
        {
            var bits = Expression.Call(s_enumBits, s, L, idx, Expression.Constant(t, typeof(Type)));
            return Expression.Convert(Expression.Convert(bits, Enum.GetUnderlyingType(t)), t);
        }
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return Expression.Condition(Expression.Call(s_isNil, L, idx), Expression.Default(t), Expression.Convert(Read(inner, s, L, idx), t));
        if (t.IsValueType) return Expression.Call(s_value.MakeGenericMethod(t), s, L, idx);
        if (t.IsArray && t.GetArrayRank() == 1 && t.GetElementType() is { IsPointer: false } et && et != typeof(byte))
            return Expression.Call(s_array.MakeGenericMethod(et), s, L, idx);
        return Expression.Call(s_ref.MakeGenericMethod(t), s, L, idx);
    }

    static (double Min, double Max) IntegerRange(Type t) =>
        t == typeof(long) ? (long.MinValue, long.MaxValue) : t == typeof(ulong) ? (0, ulong.MaxValue)
        : t == typeof(uint) ? (0, uint.MaxValue) : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(ushort) ? (0, ushort.MaxValue) : t == typeof(byte) ? (0, byte.MaxValue)
        : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue) : t == typeof(char) ? (0, char.MaxValue)
        : (int.MinValue, int.MaxValue);

    /// <summary>An expression pushing <paramref name="value"/> (of type <paramref name="t"/>) onto the stack.</summary>
    public static Expression Push(Type t, Expression s, Expression L, Expression value)
    {
        // Integers travel as double, so a long beyond 2^53 can lose its low bits: 9007199254740993
        // is pushed as 9007199254740992.
        if (IsNumeric(t)) return Expression.Call(s_pushNumber, L, t == typeof(double) ? value : Expression.Convert(value, typeof(double)));
        if (t == typeof(bool)) return Expression.Call(s_pushBoolean, L, Expression.Condition(value, Expression.Constant(1), Expression.Constant(0)));
        if (t == typeof(string)) return Expression.Call(s_pushString, L, value);
        if (t == typeof(LuaByteBuffer)) return Expression.Call(s_pushBuffer, L, value);
        if (Nullable.GetUnderlyingType(t) is { } inner) return Expression.Call(s_pushNullable.MakeGenericMethod(inner), s, L, value);
        // The value is passed with its own type, without the boxing that the PushObject fallback
        // needs.
        if (t.IsValueType && InlineValues.Of(t) != null) return Expression.Call(s, s_pushInline.MakeGenericMethod(t), L, value);
        if (t.IsEnum)
            return Expression.Call(s, s_pushEnum, L, Expression.Constant(t, typeof(Type)),
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(double)));
        return Expression.Call(s, s_pushObject, L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// Like <see cref="Push"/>, for a value read out of a member or an element: a struct goes to Lua marked as a
    /// copy of <paramref name="source"/> (see LuaState.Copies); anything else is pushed as usual.
    /// </summary>
    public static Expression PushCopy(Type t, Expression s, Expression L, Expression value, int source)
    {
        if (!IsPlainStruct(t)) return Push(t, s, L, value);
        if (InlineValues.Of(t) != null) return Expression.Call(s, s_pushInlineCopy.MakeGenericMethod(t), L, value, Expression.Constant(source));
        return Expression.Call(s, s_pushCopy, L, Expression.Convert(value, typeof(object)), Expression.Constant(source));
    }

    /// <summary>A struct scripts can write fields of: not a number, bool, enum, nullable or byte buffer.</summary>
    public static bool IsPlainStruct(Type t) =>
        t.IsValueType && !IsNumeric(t) && t != typeof(bool) && !t.IsEnum && t != typeof(LuaByteBuffer) && Nullable.GetUnderlyingType(t) == null
        && !t.IsPrimitive;

    /// <summary>
    /// Takes the buffer itself, so the expression tree never has to handle a span.
    /// </summary>
    static void PushBuffer(IntPtr L, LuaByteBuffer b) => LuaValues.PushBytes(L, b.Span);

    /// <summary>
    /// An empty nullable becomes nil. A present value goes through PushObject, not through the
    /// branch Push would choose for the inner type.
    /// </summary>
    static void PushNullable<T>(LuaState s, IntPtr L, T? v) where T : struct
    {
        if (v.HasValue) s.PushObject(L, v.Value);
        else LuaNative.lua_pushnil(L);
    }

    /// <summary>A compiled reader for elements of <typeparamref name="T"/> (params arrays, tables to arrays).</summary>
    public static Func<IntPtr, int, T> ElementReader<T>(LuaState s)
    {
        // The cache belongs to the state because the compiled lambda holds that state as a
        // constant; a reader must not be used with another state.
        if (s.ElementReaders.TryGetValue(typeof(T), out var d)) return (Func<IntPtr, int, T>)d;
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var i = Expression.Parameter(typeof(int), "i");
        var f = Expression.Lambda<Func<IntPtr, int, T>>(Read(typeof(T), Expression.Constant(s), L, i), L, i).Compile();
        s.ElementReaders[typeof(T)] = f;
        return f;
    }

    /// <summary>Converts a loose value (a call result, a table element) to <paramref name="t"/>, or throws InvalidCastException.</summary>
    public static object? ChangeType(LuaState s, object? v, Type t)
    {
        // A null becomes the default for a plain value type, such as 0 for int, and stays null for
        // int? and reference types.
        if (v == null) return t.IsValueType && Nullable.GetUnderlyingType(t) == null ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(v)) return v;
        // A boxed nullable is just its boxed inner value, so converting to the inner type is
        // enough.
        if (Nullable.GetUnderlyingType(t) is { } inner) return ChangeType(s, v, inner);
        // Rewritten as a double so that the casts below finish the job: an enum value of 2 asked
        // for as int becomes 2.0, then 2.
        if (v is Enum en && IsNumeric(t)) v = Convert.ToDouble(en, System.Globalization.CultureInfo.InvariantCulture);
        // Each branch boxes exactly the requested type, because a boxed int cannot be unboxed as a
        // short. Integer casts truncate toward zero, so -2.7 becomes -2.
        if (v is double d)
        {
            // No check is made that the number names a member; 7 yields an enum value of 7 even if
            // none is defined.
            if (t.IsEnum) return Enum.ToObject(t, (long)d);
            if (t == typeof(int)) return (int)d;
            if (t == typeof(float)) return (float)d;
            if (t == typeof(long)) return (long)d;
            if (t == typeof(uint)) return (uint)d;
            if (t == typeof(short)) return (short)d;
            if (t == typeof(ushort)) return (ushort)d;
            if (t == typeof(byte)) return (byte)d;
            if (t == typeof(sbyte)) return (sbyte)d;
            if (t == typeof(ulong)) return (ulong)d;
            if (t == typeof(char)) return (char)d;
            if (t == typeof(decimal)) return (decimal)d;
            // Must come before the general ToString below, which would format the number by .NET's
            // rules and current culture.
            if (t == typeof(string)) return LuaValues.FormatNumber(d);
        }
        if (v is LuaFunction f && typeof(Delegate).IsAssignableFrom(t)) return s.CreateDelegate(t, f);
        if (v is LuaTable table && t.IsArray)
        {
            var items = table.ToArray();
            var a = Array.CreateInstance(t.GetElementType()!, items.Length);
            // Items 1.0 and 2.5 become 1 and 2 in an int[]; one item that cannot be converted
            // fails the whole array.
            for (int k = 0; k < items.Length; k++) a.SetValue(ChangeType(s, items[k], t.GetElementType()!), k);
            return a;
        }
        if (v is string str && t == typeof(LuaByteBuffer)) return new LuaByteBuffer(System.Text.Encoding.UTF8.GetBytes(str));
        // Accepts whatever is left, so false becomes "False". The reverse is not attempted: the
        // string "5" asked for as int throws below.
        if (t == typeof(string)) return v.ToString();
        throw new InvalidCastException($"cannot convert a {TypeNames.Of(v.GetType())} value to {TypeNames.Of(t)}");
    }
}
