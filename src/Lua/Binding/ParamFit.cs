/*
 * Sorts a parameter's type into one kind when constructed, then rates Lua stack values against
 * that kind. The constructor does the reflection once, including the lookup of a table reader for
 * collection types; Score then switches on the Lua type and the stored kind. A nullable parameter
 * holds a second fit for its underlying type and passes most non-nil values on to it. Scoring only
 * ranks: it converts nothing, so a value that fits can still fail when its elements are read.
 */
using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Binding;

/// <summary>How well a Lua value fits one parameter, for overload resolution. Precomputed per parameter so the check is a switch.</summary>
internal sealed class ParamFit
{
    public enum Kinds { Real, Integer, Boolean, String, Any, Buffer, Bytes, Enum, Nullable, Struct, Class, Delegate, Function, Table, Array, Type, Collection }

    public ParamFit(Type type)
    {
        Type = type;
        Kind = KindOf(type);
        if (Kind == Kinds.Nullable) Inner = new ParamFit(Nullable.GetUnderlyingType(type)!);
    }

    public Type Type { get; }
    public Kinds Kind { get; }
    /// <summary>
    /// Set only when Kind is Nullable, which is what lets Score dereference it there without a
    /// check.
    /// </summary>
    public ParamFit? Inner { get; }

    /// <summary>
    /// The order matters: byte[] must be met before the general array test, and enums and nullables
    /// before IsValueType, or they would end up as Array or Struct.
    /// </summary>
    static Kinds KindOf(Type t)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return Kinds.Real;
        // Char counts as an integer here, while IntPtr and UIntPtr are kept out and fall through
        // to Struct.
        if (t.IsPrimitive && t != typeof(bool) && t != typeof(IntPtr) && t != typeof(UIntPtr)) return Kinds.Integer;
        if (t == typeof(bool)) return Kinds.Boolean;
        if (t == typeof(string)) return Kinds.String;
        if (t == typeof(object)) return Kinds.Any;
        if (t == typeof(LuaByteBuffer)) return Kinds.Buffer;
        if (t == typeof(byte[])) return Kinds.Bytes;
        if (t.IsEnum) return Kinds.Enum;
        if (Nullable.GetUnderlyingType(t) != null) return Kinds.Nullable;
        if (t.IsValueType) return Kinds.Struct;
        if (t == typeof(LuaFunction)) return Kinds.Function;
        if (t == typeof(LuaTable)) return Kinds.Table;
        // Delegate and MulticastDelegate themselves name no signature to bind a function to, so
        // they fall through to Class.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) return Kinds.Delegate;
        if (t.IsArray) return Kinds.Array;
        if (t == typeof(Type)) return Kinds.Type;
        if (TableCollections.Reader(t) != null) return Kinds.Collection;
        return Kinds.Class;
    }

    /// <summary>
    /// NaN fails the comparison because it never equals itself; infinity equals its own floor and
    /// needs the second test.
    /// </summary>
    static bool IsWhole(double d) => d == Math.Floor(d) && !double.IsInfinity(d);

    /// <summary>-1: does not fit; 0..3: fits, higher is closer.</summary>
    public int Score(LuaState s, IntPtr L, int i)
    {
        int lt = lua_type(L, i);
        switch (lt)
        {
            case LUA_TNONE:
            case LUA_TNIL:
                // Nil is settled here for nullables too, without asking Inner, which would reject
                // it for int?.
                return Kind is Kinds.Real or Kinds.Integer or Kinds.Boolean or Kinds.Enum or Kinds.Struct or Kinds.Buffer ? -1 : 1;
            case LUA_TNUMBER:
                switch (Kind)
                {
                    // Whole numbers prefer integer parameters, fractions prefer real ones.
                    case Kinds.Real:
                        return IsWhole(lua_tonumber(L, i)) ? 2 : 3;
                    case Kinds.Integer:
                        // With overloads taking int and double, 2 scores 3 against 2 and picks
                        // int, while 2.5 scores 1 against 3 and picks double.
                        return IsWhole(lua_tonumber(L, i)) ? 3 : 1;
                    case Kinds.Enum: return 2;
                    case Kinds.Nullable: return Inner!.Score(s, L, i);
                    case Kinds.Any: return 1;
                    case Kinds.String: return 0;
                    default: return -1;
                }
            case LUA_TSTRING:
                // Numeric text is still a string to lua_type, so "12" does not fit an int
                // parameter.
                return Kind switch
                {
                    Kinds.String => 3,
                    Kinds.Buffer or Kinds.Bytes => 2,
                    Kinds.Any => 1,
                    _ => -1,
                };
            case LUA_TBOOLEAN:
                return Kind switch { Kinds.Boolean => 3, Kinds.Any => 1, Kinds.Nullable => Inner!.Score(s, L, i), _ => -1 };
            case LUA_TFUNCTION:
                return Kind switch { Kinds.Delegate or Kinds.Function => 3, Kinds.Any => 1, _ => -1 };
            case LUA_TTABLE:
                // Elements are not looked at: { 1, "x" } scores 2 for List<int>.
                return Kind switch
                {
                    Kinds.Table => 3,
                    Kinds.Array or Kinds.Collection => 2,
                    Kinds.Delegate => s.IsCallableTable(L, i) ? 2 : -1,
                    Kinds.Type => s.ClassTableType(L, i) != null ? 3 : -1,
                    Kinds.Any => 1,
                    _ => -1,
                };
            // Cdata that is no bound enum value fails the guard and reaches the default, where
            // only an object parameter takes it.
            case LuaState.LUA_TCDATA when s.EnumBindingAt(L, i) is { } eb:
                return Kind switch
                {
                    Kinds.Enum => eb.Type == Type ? 3 : -1,
                    Kinds.Integer or Kinds.Real => 1, // an enumeration value where a number is taken
                    Kinds.Nullable => Inner!.Score(s, L, i),
                    Kinds.Any => 1,
                    _ => -1,
                };
            case LUA_TUSERDATA:
                if (s.InlineTypeAt(L, i) is { } inline)
                {
                    // Matched by type alone, so scoring never boxes the value.
                    if (Kind == Kinds.Any) return 1;
                    if (Kind == Kinds.Nullable) return Inner!.Score(s, L, i);
                    return inline == Type ? 3 : Type.IsAssignableFrom(inline) ? 2 : -1;
                }
                if (!s.TryGetObject(L, i, out var o) || o == null) return Kind == Kinds.Any ? 1 : -1;
                if (Kind == Kinds.Any) return 1;
                var ot = o.GetType();
                // A boxed value reports its underlying type, never Nullable<T>, so the comparison
                // below has to be made by Inner.
                if (Kind == Kinds.Nullable) return Inner!.Score(s, L, i);
                if (ot == Type) return 3;
                return Type.IsAssignableFrom(ot) ? 2 : -1;
            default:
                return Kind == Kinds.Any ? 0 : -1;
        }
    }
}
