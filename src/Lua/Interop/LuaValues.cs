/*
 * Moves strings, bytes, numbers and booleans across the Lua stack. The Push methods encode into a
 * temporary buffer or pin the caller's bytes, and Lua takes its own copy. The Check methods look
 * at the Lua type first or after a failed read, and throw LuaArgumentException with the stack
 * index when the value does not fit; the Read methods do no such check.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Interop;

/// <summary>Primitive conversions between the Lua stack and C#. Strings are UTF-8 and length-based (zero bytes survive).</summary>
internal static unsafe class LuaValues
{
    /// <summary>
    /// No byte order mark, and no throwing: a lone surrogate or malformed byte becomes U+FFFD.
    /// </summary>
    static readonly UTF8Encoding s_utf8 = new(false, false);

    public static void PushString(IntPtr L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        if (s.Length == 0)
        {
            byte none = 0;
            lua_pushlstring(L, &none, 0);
            return;
        }
        if (s.Length <= 128)
        {
            // UTF-8 needs at most 3 bytes per UTF-16 unit (a surrogate pair takes 4 for two), so
            // this is 384 bytes at most.
            byte* buf = stackalloc byte[s.Length * 3];
            int n;
            fixed (char* c = s) n = s_utf8.GetBytes(c, s.Length, buf, s.Length * 3);
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        // At 3 bytes per char a shorter string cannot reach LargePush, so the exact count is
        // computed only from here on.
        if (s.Length >= LuaWatchdog.LargePush / 3) LuaWatchdog.CheckHeadroom(L, s_utf8.GetByteCount(s));
        int max = s_utf8.GetMaxByteCount(s.Length);
        var rent = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = s_utf8.GetBytes(s, 0, s.Length, rent, 0);
            fixed (byte* p = rent) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rent); }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= LuaWatchdog.LargePush) LuaWatchdog.CheckHeadroom(L, bytes.Length);
        byte none = 0;
        // Pinning an empty span yields a null pointer, so a local byte's address stands in.
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? &none : p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/>; call only when its type is string.</summary>
    public static string ReadString(IntPtr L, int idx)
    {
        // lua_tolstring rewrites a number on the stack into a string, hence the precondition.
        byte* p = lua_tolstring(L, idx, out nuint len);
        return len == 0 ? "" : s_utf8.GetString(p, (int)len);
    }

    /// <summary>
    /// The span points into Lua's memory: use it only while the string stays referenced there. A
    /// value that is neither string nor number gives an empty span.
    /// </summary>
    public static ReadOnlySpan<byte> ReadSpan(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    public static byte[] ReadByteArray(IntPtr L, int idx) => ReadSpan(L, idx).ToArray();

    /// <summary>A Lua string, or a number in its Lua spelling; nil reads as null.</summary>
    public static string? CheckString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return ReadString(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t == LUA_TNUMBER) return FormatNumber(lua_tonumber(L, idx));
        throw new LuaArgumentException(idx, "string");
    }

    /// <summary>
    /// Whole values below 1e15 print without exponent or fraction, so 3.0 gives "3"; NaN and
    /// infinities fall to "R".
    /// </summary>
    public static string FormatNumber(double d) =>
        d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture)
        : d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A number, or a string Lua can read as one (as luaL_checknumber does).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int idx)
    {
        // A failed conversion also returns 0, so only a zero needs the second call: "0" passes,
        // "abc" throws.
        double d = lua_tonumber(L, idx);
        if (d == 0 && lua_isnumber(L, idx) == 0) throw new LuaArgumentException(idx, "number");
        return d;
    }

    /// <summary>
    /// Stricter than Lua truthiness: nil or a missing argument is false, but a number or string
    /// throws.
    /// </summary>
    public static bool CheckBoolean(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
        if (t == LUA_TNIL || t == LUA_TNONE) return false;
        throw new LuaArgumentException(idx, "boolean");
    }

    public static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "cdata",
    };
}
