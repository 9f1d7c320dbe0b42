/*
 * Turns Lua stack slots into the C# values a bound member needs, or throws an error naming the
 * slot and the expected type. Candidate looks several of these methods up by reflection, so it
 * depends on their names, their signatures and on each having one overload. An instance call reads
 * self from slot 1, then its other arguments, and stores an inline struct's self back after the
 * member has run. The class keeps no state of its own.
 */
using System.Runtime.CompilerServices;
using Ravo.Lua.Interop;
using Engine;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Binding;

/// <summary>Reads of one argument, called from compiled invokers. Each throws <see cref="LuaArgumentException"/> on a value that does not fit.</summary>
internal static class ArgReaders
{
    /// <summary>
    /// lua_tonumber gives 0 for a value it can't convert, so only a zero result needs the second
    /// test; other numbers cost one native call. Lua also converts numeric strings, so "12" reads
    /// as 12.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Number(LuaState s, IntPtr L, int i)
    {
        double d = lua_tonumber(L, i);
        if (d == 0 && lua_isnumber(L, i) == 0) return NotANumber(s, L, i);
        return d;
    }

    // An enumeration value stands for its number wherever a number is taken.
    static double NotANumber(LuaState s, IntPtr L, int i)
    {
        if (s.EnumBindingAt(L, i) != null) return LuaState.EnumValueAt(L, i);
        throw new LuaArgumentException(i, "number");
    }

    /// <summary>An int parameter: a whole number in range; a fraction is refused rather than cut.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int32(LuaState s, IntPtr L, int i)
    {
        double d = Number(s, L, i);
        // The round trip through int catches each bad case: 2.5 becomes 2 and differs, NaN differs
        // from everything, and 3000000000 doesn't fit an int, so whatever the cast yields differs
        // too.
        int v = (int)d;
        if (v != d) throw NotWhole(i, d);
        return v;
    }

    /// <summary>Any other integer parameter: a whole number within <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static double Whole(LuaState s, IntPtr L, int i, double min, double max)
    {
        double d = Number(s, L, i);
        if (d != Math.Floor(d) || d < min || d > max) throw NotWhole(i, d);
        return d;
    }

    static LuaArgumentException NotWhole(int i, double d) => new(i, "integer", $"integer expected, got {LuaValues.FormatNumber(d)}");

    // Strict where the binding reads a bool: a missing argument is an error, not false.
    public static bool Boolean(IntPtr L, int i)
    {
        if (lua_type(L, i) == LUA_TBOOLEAN) return lua_toboolean(L, i) != 0;
        throw new LuaArgumentException(i, "boolean");
    }

    public static string? String(IntPtr L, int i) => LuaValues.CheckString(L, i);

    public static object? Any(LuaState s, IntPtr L, int i) => s.ToObject(L, i);

    public static LuaByteBuffer Buffer(LuaState s, IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING) return new LuaByteBuffer(LuaValues.ReadByteArray(L, i));
        if (t == LUA_TNIL || t == LUA_TNONE) return default;
        if (s.TryGetObject(L, i, out var o) && o is LuaByteBuffer b) return b;
        throw new LuaArgumentException(i, "string");
    }

    /// <summary>Self of an instance member; a destroyed engine object fails unless the member still makes sense on it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(LuaState s, IntPtr L, bool allowDead) where T : class
    {
        if (s.TryGetObject(L, 1, out var o) && o is T t)
        {
            if (!allowDead && o is EngineObject { IsDestroyed: true }) throw Dead(o);
            return t;
        }
        throw new LuaArgumentException(1, TypeNames.Of(typeof(T)), $"{TypeNames.Of(typeof(T))} expected as self, got {Describe(s, L, 1)}; call it with ':'");
    }

    /// <summary>
    /// Hands back the box itself, not a copy of the struct, so that the Unbox built by
    /// Candidate.SelfOf changes the value Lua holds. Unboxing needs the exact type, hence the
    /// equality test.
    /// </summary>
    public static object SelfBox(LuaState s, IntPtr L, Type type)
    {
        if (s.TryGetObject(L, 1, out var o) && o != null && o.GetType() == type) return o;
        throw new LuaArgumentException(1, TypeNames.Of(type), $"{TypeNames.Of(type)} expected as self, got {Describe(s, L, 1)}; call it with ':'");
    }

    static LuaScriptError Dead(object o) =>
        new($"the {TypeNames.Of(o.GetType())} '{(o is Node n ? n.Name : o is Component c && !c.IsDestroyed ? c.Name : o.GetType().Name)}' has been destroyed but is still used from Lua");

    public static T? Ref<T>(LuaState s, IntPtr L, int i) where T : class => (T?)Reference(s, L, i, typeof(T));

    /// <summary>
    /// Chooses the conversion by Lua type first and C# type second. A case without a match breaks
    /// out to the common error at the end, so a new conversion has to return its result.
    /// </summary>
    public static object? Reference(LuaState s, IntPtr L, int i, Type type)
    {
        switch (lua_type(L, i))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TUSERDATA:
                if (s.TryGetObject(L, i, out var o) && (o == null || type.IsInstanceOfType(o))) return o;
                break;
            case LUA_TFUNCTION:
                if (type == typeof(LuaFunction) || type == typeof(LuaRef)) return s.ToObject(L, i);
                // Delegate and MulticastDelegate are excluded because they have no Invoke
                // signature from which a delegate could be built.
                if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
                {
                    var f = (LuaFunction)s.ToObject(L, i)!;
                    return s.CreateDelegateFromTemporary(type, f);
                }
                break;
            case LUA_TTABLE:
                if (type == typeof(LuaTable) || type == typeof(LuaRef)) return s.ToObject(L, i);
                if (type == typeof(Type) && s.ClassTableType(L, i) is { } ct) return ct;
                if (type.IsArray) return s.TableToArray(L, i, type.GetElementType()!);
                if (TableCollections.Reader(type) is { } collection) return collection(s, L, i);
                if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate) && s.IsCallableTable(L, i))
                    return s.CreateDelegateFromTemporary(type, s.CallableTable(L, i));
                break;
            case LUA_TSTRING:
                if (type == typeof(byte[])) return LuaValues.ReadByteArray(L, i);
                break;
        }
        throw new LuaArgumentException(i, TypeNames.Of(type));
    }

    public static unsafe T Value<T>(LuaState s, IntPtr L, int i) where T : struct
    {
        // The two storage forms don't mix: a T with an inline slot is read from userdata memory
        // only, and a null pointer there goes straight to the error without trying the object
        // lookup.
        if (InlineSlot<T>.Index >= 0)
        {
            var p = LuaState.InlinePointer<T>(L, i);
            if (p != null) return Unsafe.ReadUnaligned<T>(p);
        }
        else if (s.TryGetObject(L, i, out var o) && o is T t) return t;
        throw new LuaArgumentException(i, TypeNames.Of(typeof(T)));
    }

    /// <summary>Self of a struct stored inline: a copy the member works on, written back by <see cref="WriteSelf"/>.</summary>
    public static unsafe T SelfInline<T>(LuaState s, IntPtr L) where T : struct
    {
        var p = LuaState.InlinePointer<T>(L, 1);
        if (p != null) return Unsafe.ReadUnaligned<T>(p);
        throw new LuaArgumentException(1, TypeNames.Of(typeof(T)), $"{TypeNames.Of(typeof(T))} expected as self, got {Describe(s, L, 1)}; call it with ':'");
    }

    /// <summary>Stores a struct's self back after a member that may have changed it (a setter, a mutating method).</summary>
    public static unsafe void WriteSelf<T>(IntPtr L, T v) where T : struct
    {
        // Results may already be on the stack when this runs, but slot 1 still holds self, since
        // positive indices count from the bottom. A null pointer means nothing is written.
        var p = LuaState.InlinePointer<T>(L, 1);
        if (p != null) Unsafe.WriteUnaligned(p, v);
    }

    public static long EnumBits(LuaState s, IntPtr L, int i, Type enumType)
    {
        int t = lua_type(L, i);
        // A plain number is taken without asking whether the enumeration defines it, and its
        // fraction is dropped: 2.7 gives 2. An enumeration value must be of exactly this type.
        if (t == LUA_TNUMBER) return (long)lua_tonumber(L, i);
        if (t == LuaState.LUA_TCDATA && s.EnumBindingAt(L, i) is { } b && b.Type == enumType) return (long)LuaState.EnumValueAt(L, i);
        throw new LuaArgumentException(i, TypeNames.Of(enumType));
    }

    /// <summary>
    /// A T[] parameter: a Lua sequence is read element by element into a new array (numbers stay unboxed), a C#
    /// array passes as itself, nil is null.
    /// </summary>
    public static T[]? Array<T>(LuaState s, IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TTABLE:
                int n = (int)lua_objlen(L, i);
                if (n == 0) return System.Array.Empty<T>();
                var a = new T[n];
                // Each element is pushed to slot top + 1 and removed by resetting to top, so the
                // stack doesn't grow with the length of the table.
                int top = lua_gettop(L);
                if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int))
                {
                    for (int k = 0; k < n; k++)
                    {
                        lua_rawgeti(L, i, k + 1);
                        double d = lua_tonumber(L, -1);
                        // Element must run while the value is still on the stack, as it either
                        // reads an enumeration's number from there or names the type found.
                        if (d == 0 && lua_isnumber(L, -1) == 0) d = Element(s, L, i, k, top, "number");
                        lua_settop(L, top);
                        // Unsafe.As retypes the array reference without a check; the typeof test
                        // beside it is what makes the store valid. An int element must be whole:
                        // 2.5 at k = 0 is reported as element 1.
                        if (typeof(T) == typeof(double)) Unsafe.As<T[], double[]>(ref a)[k] = d;
                        else if (typeof(T) == typeof(float)) Unsafe.As<T[], float[]>(ref a)[k] = (float)d;
                        else if ((int)d == d) Unsafe.As<T[], int[]>(ref a)[k] = (int)d;
                        else throw new LuaArgumentException(i, "table", $"element {k + 1}: integer expected, got {LuaValues.FormatNumber(d)}");
                    }
                    return a;
                }
                var reader = Converter.ElementReader<T>(s);
                for (int k = 0; k < n; k++)
                {
                    lua_rawgeti(L, i, k + 1);
                    // The reader's error speaks of slot top + 1, which the caller never passed, so
                    // it is thrown again against argument i with the element's position. The
                    // finally block runs after the message is built, so TypeName still finds the
                    // value.
                    try { a[k] = reader(L, top + 1); }
                    catch (LuaArgumentException e) { throw new LuaArgumentException(i, TypeNames.Of(typeof(T[])), $"element {k + 1}: {e.Expected} expected, got {LuaValues.TypeName(L, top + 1)}"); }
                    finally { lua_settop(L, top); }
                }
                return a;
            case LUA_TUSERDATA:
                // The same array object goes through, so the method's changes to it are not lost.
                // Array covariance applies: a string[] fits an object[] parameter.
                if (s.TryGetObject(L, i, out var o) && o is T[] same) return same;
                break;
            case LUA_TSTRING:
                if (typeof(T) == typeof(byte)) return (T[])(object)LuaValues.ReadByteArray(L, i);
                break;
        }
        throw new LuaArgumentException(i, TypeNames.Of(typeof(T[])));
    }

    static double Element(LuaState s, IntPtr L, int i, int k, int top, string expected)
    {
        if (s.EnumBindingAt(L, top + 1) != null) return LuaState.EnumValueAt(L, top + 1);
        string got = LuaValues.TypeName(L, top + 1);
        lua_settop(L, top);
        throw new LuaArgumentException(i, "table", $"element {k + 1}: {expected} expected, got {got}");
    }

    /// <summary>
    /// LUA_TNONE is -1 and LUA_TNIL is 0, so one comparison covers a missing argument and an
    /// explicit nil.
    /// </summary>
    public static bool IsNil(IntPtr L, int i) => lua_type(L, i) <= LUA_TNIL;

    /// <summary>
    /// Collects the variable arguments from first to the top of the stack. With first = 2 and top =
    /// 4 the array has 3 elements, slots 2 to 4 landing at 0 to 2; with nothing passed it is empty,
    /// not null.
    /// </summary>
    public static T[] Params<T>(LuaState s, IntPtr L, int first)
    {
        int top = lua_gettop(L);
        // As in C#, a lone array of the right type is the whole list rather than its first
        // element.
        if (top == first && s.TryGetObject(L, first, out var o) && o is T[] whole) return whole;
        if (top < first) return System.Array.Empty<T>();
        var reader = Converter.ElementReader<T>(s);
        var a = new T[top - first + 1];
        for (int i = first; i <= top; i++) a[i - first] = reader(L, i);
        return a;
    }

    // A method called with '.' and no arguments reaches here with nil from a fixed-size wrapper: no value.
    static string Describe(LuaState s, IntPtr L, int i) =>
        s.TryGetObject(L, i, out var o) && o != null ? TypeNames.Of(o.GetType()) : lua_type(L, i) == LUA_TNIL ? "no value" : LuaValues.TypeName(L, i);
}
