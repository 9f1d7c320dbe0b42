using System.Globalization;
using System.Runtime.InteropServices;
using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Pb;

/// <summary>
/// Numbers between Lua and the wire. LuaJIT numbers are doubles, so a 64-bit value that a double cannot hold
/// exactly travels as text: "#" then the decimal digits ("#-9223372036854775808"), or "#0x" and hex digits in
/// int64_as_hexstring mode. Such text, and plain numeric strings, are accepted wherever an integer is.
/// </summary>
internal static unsafe partial class PbValues
{
    const double TwoPow53 = 9007199254740992.0;
    const double TwoPow63 = 9223372036854775808.0;
    const double TwoPow64 = 18446744073709551616.0;

    /// <summary>lua_tolstring without the GC transition: call it only on a value whose type is string (no conversion, no allocation).</summary>
    [LibraryImport(LuaNative_Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    internal static partial byte* tostring_nogc(IntPtr L, int idx, out nuint len);

    const string LuaNative_Lib = Ravo.Lua.Native.LuaNative.Lib;

    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        byte* p = tostring_nogc(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>
    /// The 64 bits of an integer value: a number (truncated toward zero, as Lua 5.1's integer conversion does,
    /// and saturated at the type's range) or text. False when the value is neither.
    /// </summary>
    public static bool TryInteger(IntPtr L, int idx, bool unsigned, out ulong bits)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER)
        {
            bits = FromDouble(lua_tonumber(L, idx), unsigned);
            return true;
        }
        if (t == LUA_TSTRING)
        {
            if (TryParse(StringSpan(L, idx), out bits)) return true;
            if (lua_isnumber(L, idx) != 0)
            {
                bits = FromDouble(lua_tonumber(L, idx), unsigned);
                return true;
            }
        }
        bits = 0;
        return false;
    }

    public static ulong FromDouble(double d, bool unsigned)
    {
        if (double.IsNaN(d)) return 0;
        d = Math.Truncate(d);
        if (d < 0) return d <= -TwoPow63 ? 1UL << 63 : (ulong)(long)d;
        if (unsigned) return d >= TwoPow64 ? ulong.MaxValue : (ulong)d;
        return d >= TwoPow63 ? (ulong)long.MaxValue : (ulong)(long)d;
    }

    /// <summary>"#123", "#-123", "#0x1F", "-0x1f", "123": the bits of the (two's complement) value.</summary>
    public static bool TryParse(ReadOnlySpan<byte> s, out ulong bits)
    {
        bits = 0;
        while (s.Length > 0 && IsSpace(s[0])) s = s[1..];
        while (s.Length > 0 && IsSpace(s[^1])) s = s[..^1];
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        bool neg = false;
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+')) { neg = s[0] == '-'; s = s[1..]; }
        if (s.Length == 0) return false;
        ulong v = 0;
        if (s.Length > 2 && s[0] == '0' && (s[1] == 'x' || s[1] == 'X'))
        {
            s = s[2..];
            if (s.Length > 16) return false;
            foreach (byte c in s)
            {
                int h = HexValue(c);
                if (h < 0) return false;
                v = (v << 4) | (uint)h;
            }
        }
        else
        {
            foreach (byte c in s)
            {
                if (c < '0' || c > '9') return false;
                ulong next = v * 10 + (uint)(c - '0');
                if (v > ulong.MaxValue / 10 || next < v * 10) return false;
                v = next;
            }
        }
        bits = neg ? (ulong)-(long)v : v;
        return true;
    }

    static bool IsSpace(byte c) => c is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';

    public static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Pushes a 64-bit value by the state's mode: int64_as_number gives a number when a double holds it exactly
    /// (|v| ≤ 2^53), else text; the string modes give text outside the 32-bit range, numbers inside it.
    /// </summary>
    public static void PushInt64(IntPtr L, ulong bits, bool unsigned, PbInt64Mode mode)
    {
        Span<byte> buf = stackalloc byte[24];
        int n = FormatInt64(buf, bits, unsigned, mode);
        if (n < 0)
        {
            lua_pushnumber(L, unsigned ? (double)bits : (double)(long)bits);
            return;
        }
        fixed (byte* p = buf) lua_pushlstring(L, p + buf.Length - n, (nuint)n);
    }

    /// <summary>
    /// The text <see cref="PushInt64"/> gives a 64-bit value, written at the end of <paramref name="buf"/> (24
    /// bytes); its length, or -1 when the value goes to Lua as a number.
    /// </summary>
    public static int FormatInt64(Span<byte> buf, ulong bits, bool unsigned, PbInt64Mode mode)
    {
        long s = (long)bits;
        bool asText = mode == PbInt64Mode.Number
            ? unsigned ? bits > (ulong)TwoPow53 : s > (long)TwoPow53 || s < -(long)TwoPow53
            : unsigned ? bits > uint.MaxValue : s < int.MinValue || s > uint.MaxValue;
        if (!asText) return -1;
        bool neg = !unsigned && s < 0;
        ulong mag = neg ? (ulong)-s : bits;
        int n = buf.Length;
        if (mode == PbInt64Mode.HexString)
        {
            do { buf[--n] = (byte)"0123456789ABCDEF"[(int)(mag & 0xF)]; mag >>= 4; } while (mag != 0);
            buf[--n] = (byte)'x';
            buf[--n] = (byte)'0';
        }
        else
        {
            do { buf[--n] = (byte)('0' + (int)(mag % 10)); mag /= 10; } while (mag != 0);
        }
        if (neg) buf[--n] = (byte)'-';
        buf[--n] = (byte)'#';
        return buf.Length - n;
    }

    /// <summary>A number for a double field: a number or numeric text.</summary>
    public static bool TryNumber(IntPtr L, int idx, out double d)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER || t == LUA_TSTRING && lua_isnumber(L, idx) != 0)
        {
            d = lua_tonumber(L, idx);
            return true;
        }
        d = 0;
        return false;
    }

    /// <summary>Lua's own spelling of a number ("%.14g"), for numbers written into string fields.</summary>
    public static string LuaNumberText(double d)
    {
        if (double.IsNaN(d)) return "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        string s = d.ToString("G14", CultureInfo.InvariantCulture);
        if (s.Contains('E'))
        {
            // C's %g writes e+XX with at least two exponent digits.
            int e = s.IndexOf('E');
            string mant = s[..e];
            int exp = int.Parse(s[(e + 1)..], CultureInfo.InvariantCulture);
            s = mant + "e" + (exp < 0 ? "-" : "+") + Math.Abs(exp).ToString("00", CultureInfo.InvariantCulture);
        }
        return s;
    }

    public static void PushSpan(IntPtr L, ReadOnlySpan<byte> s)
    {
        byte none = 0;
        fixed (byte* p = s) lua_pushlstring(L, p == null ? &none : p, (nuint)s.Length);
    }
}
