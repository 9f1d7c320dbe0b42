/*
 * Converts between Lua values and protobuf wire bytes under the control of a format string, one
 * letter per item, and offers hex and type-to-letter helpers. PackInto appends to whichever writer
 * its caller supplies, and UnpackFrom reads from a slice's cursor, so the module functions and the
 * buffer and slice methods share the same letters. Unpack wraps plain bytes in a temporary slice
 * to use the same path. Position, Count and Range turn 1-based script arguments into checked
 * offsets and lengths, and Range also serves the slice and buffer functions.
 */
using System.Text;
using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Pb;

/// <summary>pb.pack / pb.unpack and the format letters they share with buffer:pack and slice:unpack; hex and typefmt.</summary>
internal sealed partial class PbFunctions
{
    // pb.pack(fmt, ...) → bytes
    int Pack(IntPtr L)
    {
        var w = _codec.Rent();
        try
        {
            PackInto(L, w, 1);
            // The bytes are pushed before the finally block returns the writer, since Written
            // refers to the writer's own content.
            PbValues.PushSpan(L, w.Written);
        }
        finally { _codec.Return(w); }
        return 1;
    }

    /// <summary>Appends the values after the format at <paramref name="fmtIdx"/> to <paramref name="w"/>; on a bad value nothing is appended.</summary>
    void PackInto(IntPtr L, PbWriter w, int fmtIdx)
    {
        var fmt = CheckName(L, fmtIdx);
        int arg = fmtIdx + 1;
        // The catch block cuts back to this length, which removes this call's bytes but keeps what
        // the buffer held before.
        int mark = w.Length;
        try
        {
            foreach (char c in fmt)
            {
                if (char.IsWhiteSpace(c)) continue;
                // Each letter takes the next argument, while white space takes none: with "v s"
                // and the format at index 1, v reads argument 2 and s argument 3.
                int a = arg++;
                // LUA_TNONE means the argument list has ended. An explicit nil passes here and is
                // left to the letter's own conversion.
                if (lua_type(L, a) == LUA_TNONE) throw new LuaArgumentException(a, "value", $"no value for format '{c}'");
                switch (c)
                {
                    case 'v': case 'U': w.Varint(Int(L, a, true)); break;
                    case 'I': w.Varint(Int(L, a, false)); break;
                    // Sign extension to 64 bits is how protobuf writes a negative int32: -1
                    // becomes a ten-byte varint, not a five-byte one.
                    case 'i': w.Varint((ulong)(long)(int)Int(L, a, false)); break;
                    case 'u': w.Varint((uint)Int(L, a, true)); break;
                    // ZigZag keeps small negative numbers short: 0, -1, 1, -2 become 0, 1, 2, 3.
                    case 'j': w.Varint(PbWriter.ZigZag32((int)Int(L, a, false))); break;
                    case 'J': w.Varint(PbWriter.ZigZag64((long)Int(L, a, false))); break;
                    // The number 0 packs as false although Lua treats it as true; nil and false
                    // pack as 0 as well.
                    case 'b': w.Varint(lua_toboolean(L, a) != 0 && !(lua_type(L, a) == LUA_TNUMBER && lua_tonumber(L, a) == 0) ? 1UL : 0UL); break;
                    case 'd': case 'x': w.Fixed32((uint)Int(L, a, true)); break;
                    case 'y': w.Fixed32((uint)(int)Int(L, a, false)); break;
                    case 'q': case 'X': w.Fixed64(Int(L, a, true)); break;
                    case 'Y': w.Fixed64(Int(L, a, false)); break;
                    case 'f': w.Fixed32(BitConverter.SingleToUInt32Bits((float)Num(L, a))); break;
                    case 'F': w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(Num(L, a))); break;
                    case 's': case 't': case 'S': w.Bytes(Bytes(L, a)); break;
                    // Raw bytes carry no length, so reading them back with c needs a count
                    // argument.
                    case 'c': w.Raw(Bytes(L, a)); break;
                    default: throw new LuaScriptError($"invalid formater: '{c}'");
                }
            }
        }
        catch { w.Truncate(mark); throw; }
    }

    /// <summary>
    /// Returns the value as 64 raw bits; callers cast to narrower types, which keeps the low bits.
    /// </summary>
    static ulong Int(IntPtr L, int a, bool unsigned) =>
        PbValues.TryInteger(L, a, unsigned, out ulong bits) ? bits : throw new LuaArgumentException(a, "number");

    static double Num(IntPtr L, int a) => PbValues.TryNumber(L, a, out double d) ? d : throw new LuaArgumentException(a, "number");

    // pb.unpack(data, fmt[, pos, ...]) → values
    int Unpack(IntPtr L)
    {
        var slice = lua_type(L, 1) == LUA_TUSERDATA ? TryObject(L, 1, _sliceMetaRef) as PbSlice : null;
        bool hasPos = lua_type(L, 3) == LUA_TNUMBER;
        if (slice != null)
        {
            // The position counts within the slice's current view, and the slice's own cursor
            // moves, so a later call continues where this one stops.
            if (hasPos) slice.MoveTo(Position(L, 3, slice.Current.Start, slice.Current.End));
            return UnpackFrom(L, slice, 2, hasPos ? 4 : 3);
        }
        var data = Bytes(L, 1);
        var tmp = new PbSlice(data);
        if (hasPos) tmp.MoveTo(Position(L, 3, 0, data.Length));
        // Extra arguments for the letters c, * and + begin after the position when one is given,
        // otherwise directly after the format.
        return UnpackFrom(L, tmp, 2, hasPos ? 4 : 3);
    }

    /// <summary>A 1-based position argument (negative: from the end) as an offset within [start, end].</summary>
    static int Position(IntPtr L, int i, int start, int end)
    {
        double d = lua_tonumber(L, i);
        long p = (long)d;
        // For a range of 0 to 10, 1 gives 0, -1 gives 9 and 0 gives the start. Position 11 gives
        // 10, which is accepted because a cursor may stand at the end.
        long off = p > 0 ? start + p - 1 : p < 0 ? end + p : start;
        if (off < start || off > end) throw new LuaArgumentException(i, "position", $"position {p} is outside the data");
        return (int)off;
    }

    /// <summary>Reads by the format at <paramref name="fmtIdx"/> from the slice's cursor and moves it; pushes the values.</summary>
    int UnpackFrom(IntPtr L, PbSlice s, int fmtIdx, int arg)
    {
        var fmt = CheckName(L, fmtIdx);
        var view = s.Current;
        // The reader starts at the view's beginning, not at the cursor, so that * and + can also
        // move backwards within the view.
        var r = new PbReader(s.ViewBytes, view.Start);
        r.Seek(view.Pos);
        int top = lua_gettop(L);
        // A letter pushes at most one value, so the format's length bounds the stack slots needed.
        if (lua_checkstack(L, fmt.Length + 4) == 0) throw new LuaScriptError("too many values to unpack");
        var mode = _current.Int64Mode;
        foreach (char c in fmt)
        {
            if (char.IsWhiteSpace(c)) continue;
            switch (c)
            {
                case 'v': PbValues.PushInt64(L, r.Varint(), true, mode); break;
                case 'U': PbValues.PushInt64(L, r.Varint(), true, mode); break;
                case 'I': PbValues.PushInt64(L, r.Varint(), false, mode); break;
                // The cast keeps the low 32 bits, so a ten-byte varint for -1 comes back as -1.
                case 'i': lua_pushnumber(L, (int)r.Varint()); break;
                case 'u': lua_pushnumber(L, (uint)r.Varint()); break;
                case 'j': lua_pushnumber(L, PbReader.ZigZag32((uint)r.Varint())); break;
                case 'J': PbValues.PushInt64(L, (ulong)PbReader.ZigZag64(r.Varint()), false, mode); break;
                case 'b': lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
                case 'd': case 'x': lua_pushnumber(L, r.Fixed32()); break;
                case 'y': lua_pushnumber(L, (int)r.Fixed32()); break;
                case 'q': case 'X': PbValues.PushInt64(L, r.Fixed64(), true, mode); break;
                case 'Y': PbValues.PushInt64(L, r.Fixed64(), false, mode); break;
                case 'f': lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
                case 'F': lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
                case 's': case 't': case 'S': PbValues.PushSpan(L, r.LengthDelimited(out _)); break;
                case 'c':
                    PbValues.PushSpan(L, r.Bytes((int)Count(L, arg++)));
                    break;
                // Reports the 1-based position of the next byte without consuming data or an
                // argument.
                case '@': lua_pushnumber(L, r.Offset + 1); break;
                case '*':
                    // Moves to an absolute position in the view; nothing is pushed.
                    r.Seek(Position(L, arg++, view.Start, view.End));
                    continue;
                case '+':
                    // Moves relative to the cursor, backwards when negative; checked makes an
                    // overflowing sum throw instead of wrapping round.
                    r.Seek(checked(r.Offset + (int)Count(L, arg++, allowNegative: true)));
                    continue;
                default: throw new LuaScriptError($"invalid formater: '{c}'");
            }
        }
        // The slice's cursor moves only once the whole format has been read, so an error in the
        // loop leaves it as it was on entry.
        s.MoveTo(r.Offset);
        return lua_gettop(L) - top;
    }

    /// <summary>
    /// Requires a real number, not a numeric string, and drops any fraction.
    /// </summary>
    static long Count(IntPtr L, int i, bool allowNegative = false)
    {
        if (lua_type(L, i) != LUA_TNUMBER) throw new LuaArgumentException(i, "number");
        long n = (long)lua_tonumber(L, i);
        if (n < 0 && !allowNegative) throw new LuaArgumentException(i, "number", "count must not be negative");
        return n;
    }

    // pb.typefmt(type) → format letter
    int TypeFmt(IntPtr L)
    {
        string t = CheckName(L, 1);
        // Built-in type names are matched first; other names are looked up in the schema, messages
        // before enums. An unknown name returns no values.
        string? letter = t switch
        {
            "double" => "F", "float" => "f", "int64" => "I", "uint64" => "U", "int32" => "i", "fixed64" => "X",
            "fixed32" => "x", "bool" => "b", "string" => "t", "group" => "g", "message" => "S", "bytes" => "s",
            "uint32" => "u", "enum" => "v", "sfixed32" => "y", "sfixed64" => "Y", "sint32" => "j", "sint64" => "J",
            _ => Schema.FindMessage(t) != null ? "S" : Schema.FindEnum(t) != null ? "v" : null,
        };
        if (letter == null) return 0;
        LuaValues.PushString(L, letter);
        return 1;
    }

    // pb.tohex(data[, i[, j]]) → "0A 01 FF"
    int ToHex(IntPtr L)
    {
        var data = Range(L, Bytes(L, 1), 2);
        // Three characters per byte cover two digits and a separator.
        var sb = new StringBuilder(data.Length * 3);
        for (int k = 0; k < data.Length; k++)
        {
            if (k > 0) sb.Append(' ');
            sb.Append("0123456789ABCDEF"[data[k] >> 4]).Append("0123456789ABCDEF"[data[k] & 15]);
        }
        LuaValues.PushString(L, sb.ToString());
        return 1;
    }

    // pb.fromhex(text) → bytes
    int FromHex(IntPtr L)
    {
        var text = Bytes(L, 1);
        var o = new byte[text.Length / 2 + 1];
        // A half of -1 means no digit is waiting for its partner.
        int n = 0, half = -1;
        foreach (byte c in text)
        {
            int h = PbValues.HexValue(c);
            // Characters that are not hex digits are skipped, even between the two digits of a
            // byte, so "0A 01" and "0A01" give the same two bytes. A last unpaired digit yields no
            // byte.
            if (h < 0) continue;
            if (half < 0) half = h;
            else { o[n++] = (byte)(half << 4 | h); half = -1; }
        }
        PbValues.PushSpan(L, o.AsSpan(0, n));
        return 1;
    }

    /// <summary>The range i..j (1-based, inclusive, negative from the end, as string.sub) of the arguments at <paramref name="iIdx"/>.</summary>
    static ReadOnlySpan<byte> Range(IntPtr L, ReadOnlySpan<byte> data, int iIdx)
    {
        long len = data.Length;
        // Arguments that are not numbers fall back to 1 and -1, the whole of the data.
        long i = lua_type(L, iIdx) == LUA_TNUMBER ? (long)lua_tonumber(L, iIdx) : 1;
        long j = lua_type(L, iIdx + 1) == LUA_TNUMBER ? (long)lua_tonumber(L, iIdx + 1) : -1;
        if (i < 0) i = Math.Max(len + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = len + j + 1;
        else if (j > len) j = len;
        // With length 5, (-3, -1) becomes i = 3 and j = 5, so Slice(2, 3). Since i is at least 1
        // and j at most the length, i > j covers a start past the end, a zero j and empty data,
        // and Slice stays within bounds.
        return i > j ? default : data.Slice((int)i - 1, (int)(j - i + 1));
    }
}
