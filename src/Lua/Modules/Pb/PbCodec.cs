using System.Globalization;
using Bindery.Interop;
using static Bindery.Native.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Bindery.Pb;

/// <summary>
/// Lua tables to protocol-buffers bytes and back. Enumerations decode to their names (numbers when unknown),
/// 64-bit integers to Lua numbers, oneofs also set the oneof's name to the name of the field present, and
/// proto3 messages get the default values of their missing scalar fields. Unknown fields are skipped.
/// </summary>
internal sealed class PbCodec(PbSchema schema)
{
    readonly Stack<PbWriter> _writers = new();

    // ---- Encode ----

    public byte[] Encode(IntPtr L, int table, PbMessage msg)
    {
        var w = Rent();
        try
        {
            WriteMessage(L, table, msg, w);
            return w.Written.ToArray();
        }
        finally { Return(w); }
    }

    PbWriter Rent() => _writers.Count > 0 ? _writers.Pop() : new PbWriter();

    void Return(PbWriter w)
    {
        w.Reset();
        _writers.Push(w);
    }

    void WriteMessage(IntPtr L, int t, PbMessage msg, PbWriter w)
    {
        if (lua_checkstack(L, 8) == 0) throw new FormatException("message nested too deeply");
        foreach (var f in msg.Fields)
        {
            LuaValues.PushString(L, f.Name);
            lua_rawget(L, t);
            int v = lua_gettop(L);
            if (lua_type(L, v) != LUA_TNIL)
            {
                if (f.Repeated) WriteRepeated(L, v, f, w);
                else if (!(f.ImplicitPresence && IsDefault(L, v, f))) WriteField(L, v, f, w);
            }
            lua_settop(L, v - 1);
        }
    }

    void WriteRepeated(IntPtr L, int v, PbField f, PbWriter w)
    {
        if (lua_type(L, v) != LUA_TTABLE) throw Bad(f, "table", L, v);
        var entry = Target(f) as PbMessage;
        if (entry is { IsMapEntry: true })
        {
            var kf = entry.Field(1)!;
            var vf = entry.Field(2)!;
            lua_pushnil(L);
            while (lua_next(L, v) != 0)
            {
                var e = Rent();
                try
                {
                    WriteField(L, lua_gettop(L) - 1, kf, e);
                    WriteField(L, lua_gettop(L), vf, e);
                    w.Tag(f.Number, WireType.LengthDelimited);
                    w.Bytes(e.Written);
                }
                finally { Return(e); }
                lua_settop(L, lua_gettop(L) - 1);
            }
            return;
        }
        int n = (int)lua_objlen(L, v);
        if (f.Packed)
        {
            if (n == 0) return;
            var p = Rent();
            try
            {
                for (int i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, v, i);
                    WriteValue(L, lua_gettop(L), f, p);
                    lua_settop(L, lua_gettop(L) - 1);
                }
                w.Tag(f.Number, WireType.LengthDelimited);
                w.Bytes(p.Written);
            }
            finally { Return(p); }
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            WriteField(L, lua_gettop(L), f, w);
            lua_settop(L, lua_gettop(L) - 1);
        }
    }

    void WriteField(IntPtr L, int v, PbField f, PbWriter w)
    {
        w.Tag(f.Number, WireOf(f));
        WriteValue(L, v, f, w);
    }

    static WireType WireOf(PbField f) => f.Type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireType.LengthDelimited,
        _ => WireType.Varint,
    };

    void WriteValue(IntPtr L, int v, PbField f, PbWriter w)
    {
        switch (f.Type)
        {
            case FieldType.Double: w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(Number(L, v, f))); break;
            case FieldType.Float: w.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(L, v, f))); break;
            case FieldType.Int64: w.Varint((ulong)Int64(L, v, f)); break;
            case FieldType.Uint64: w.Varint(UInt64(L, v, f)); break;
            case FieldType.Int32: w.Int32((int)Int64(L, v, f)); break;
            case FieldType.Fixed64: w.Fixed64(UInt64(L, v, f)); break;
            case FieldType.Fixed32: w.Fixed32((uint)Int64(L, v, f)); break;
            case FieldType.Bool:
                if (lua_type(L, v) != LUA_TBOOLEAN) throw Bad(f, "boolean", L, v);
                w.Varint(lua_toboolean(L, v) != 0 ? 1UL : 0UL);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                if (lua_type(L, v) != LUA_TSTRING) throw Bad(f, "string", L, v);
                w.Bytes(LuaValues.ReadSpan(L, v));
                break;
            case FieldType.Message:
                if (lua_type(L, v) != LUA_TTABLE) throw Bad(f, "table", L, v);
                var nested = Rent();
                try
                {
                    WriteMessage(L, v, (PbMessage)Target(f)!, nested);
                    w.Bytes(nested.Written);
                }
                finally { Return(nested); }
                break;
            case FieldType.Enum: w.Int32(EnumValue(L, v, f)); break;
            case FieldType.Sfixed32: w.Fixed32((uint)(int)Int64(L, v, f)); break;
            case FieldType.Sfixed64: w.Fixed64((ulong)Int64(L, v, f)); break;
            case FieldType.Sint32: w.SInt32((int)Int64(L, v, f)); break;
            case FieldType.Sint64: w.SInt64(Int64(L, v, f)); break;
            case FieldType.Uint32: w.Varint((uint)Int64(L, v, f)); break;
            default: throw new FormatException($"field '{f.Name}' of {f.Owner.FullName}: groups are not supported");
        }
    }

    bool IsDefault(IntPtr L, int v, PbField f)
    {
        switch (lua_type(L, v))
        {
            case LUA_TNUMBER: return lua_tonumber(L, v) == 0 && f.Type != FieldType.String && f.Type != FieldType.Bytes;
            case LUA_TBOOLEAN: return lua_toboolean(L, v) == 0;
            case LUA_TSTRING:
                if (f.Type is FieldType.String or FieldType.Bytes) return lua_objlen(L, v) == 0;
                if (f.Type == FieldType.Enum) return EnumValue(L, v, f) == 0;
                return false;
            default: return false;
        }
    }

    static double Number(IntPtr L, int v, PbField f)
    {
        if (lua_type(L, v) != LUA_TNUMBER && lua_isnumber(L, v) == 0) throw Bad(f, "number", L, v);
        return lua_tonumber(L, v);
    }

    /// <summary>A Lua number, or a string of digits for values beyond 2^53.</summary>
    static long Int64(IntPtr L, int v, PbField f)
    {
        if (lua_type(L, v) == LUA_TSTRING && long.TryParse(LuaValues.ReadString(L, v).TrimStart('#'), NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed))
            return parsed;
        double d = Number(L, v, f);
        return d >= 9.2233720368547758E18 ? long.MaxValue : (long)d;
    }

    static ulong UInt64(IntPtr L, int v, PbField f)
    {
        if (lua_type(L, v) == LUA_TSTRING && ulong.TryParse(LuaValues.ReadString(L, v).TrimStart('#'), NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong parsed))
            return parsed;
        double d = Number(L, v, f);
        return d < 0 ? (ulong)(long)d : (ulong)d;
    }

    int EnumValue(IntPtr L, int v, PbField f)
    {
        int t = lua_type(L, v);
        if (t == LUA_TNUMBER) return (int)lua_tonumber(L, v);
        if (t == LUA_TSTRING)
        {
            string name = LuaValues.ReadString(L, v);
            if (Target(f) is PbEnum e && e.ByName.TryGetValue(name, out int n)) return n;
            throw new FormatException($"field '{f.Name}' of {f.Owner.FullName}: '{name}' is not a value of {f.ResolvedType ?? f.TypeName}");
        }
        throw Bad(f, "enum name or number", L, v);
    }

    static FormatException Bad(PbField f, string expected, IntPtr L, int v) =>
        new($"field '{f.Name}' of {f.Owner.FullName}: {expected} expected, got {LuaValues.TypeName(L, v)}");

    /// <summary>The message or enum a field refers to; an unresolved name is an error that names it.</summary>
    public object? Target(PbField f)
    {
        if (f.Type is not (FieldType.Message or FieldType.Enum or FieldType.Group) && string.IsNullOrEmpty(f.TypeName)) return null;
        f.ResolvedType ??= schema.Resolve(f.TypeName, f.Owner.FullName);
        if (f.ResolvedType == null) throw new FormatException($"field '{f.Name}' of {f.Owner.FullName}: type {f.TypeName} is not loaded");
        if (schema.Messages.TryGetValue(f.ResolvedType, out var m))
        {
            if (f.Type != FieldType.Message) f.Type = FieldType.Message;
            return m;
        }
        var e = schema.Enums[f.ResolvedType];
        if (f.Type != FieldType.Enum) f.Type = FieldType.Enum;
        return e;
    }

    // ---- Decode ----

    /// <summary>Decodes <paramref name="data"/> into the table at <paramref name="t"/> (an absolute index).</summary>
    public void Decode(IntPtr L, ReadOnlySpan<byte> data, PbMessage msg, int t)
    {
        if (lua_checkstack(L, 8) == 0) throw new FormatException("message nested too deeply");
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int number = (int)(tag >> 3);
            var wire = (WireType)(tag & 7);
            var f = msg.Field(number);
            if (f == null) { r.Skip(wire, number); continue; }
            Target(f);
            var expected = WireOf(f);
            bool packedRun = f.Repeated && wire == WireType.LengthDelimited && PbField.IsPackable(f.Type);
            if (wire != expected && !packedRun) { r.Skip(wire, number); continue; }

            if (f.Repeated && Target(f) is PbMessage { IsMapEntry: true } entry)
            {
                DecodeMapEntry(L, r.LengthDelimited(), entry, f, t);
                continue;
            }
            if (f.Repeated)
            {
                int list = FieldTable(L, t, f.Name);
                int n = (int)lua_objlen(L, list);
                if (packedRun)
                {
                    var run = new PbReader(r.LengthDelimited());
                    while (!run.AtEnd)
                    {
                        PushValue(L, ref run, f);
                        lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    PushValue(L, ref r, f);
                    lua_rawseti(L, list, ++n);
                }
                lua_settop(L, list - 1);
                continue;
            }
            if (f.Type == FieldType.Message)
            {
                // A message seen twice merges, as protobuf parsers do.
                int sub = FieldTable(L, t, f.Name);
                Decode(L, r.LengthDelimited(), (PbMessage)Target(f)!, sub);
                lua_settop(L, sub - 1);
            }
            else
            {
                LuaValues.PushString(L, f.Name);
                PushValue(L, ref r, f);
                lua_rawset(L, t);
            }
            if (f.Oneof is { } oneof)
            {
                LuaValues.PushString(L, oneof);
                LuaValues.PushString(L, f.Name);
                lua_rawset(L, t);
            }
        }
        if (msg.Proto3) FillDefaults(L, msg, t);
    }

    void DecodeMapEntry(IntPtr L, ReadOnlySpan<byte> data, PbMessage entry, PbField f, int t)
    {
        int map = FieldTable(L, t, f.Name);
        var kf = entry.Field(1)!;
        var vf = entry.Field(2)!;
        int top = lua_gettop(L);
        lua_pushnil(L); // key
        lua_pushnil(L); // value
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int number = (int)(tag >> 3);
            var wire = (WireType)(tag & 7);
            var ef = number == 1 ? kf : number == 2 ? vf : null;
            if (ef == null || wire != WireOf(ef)) { r.Skip(wire, number); continue; }
            Target(ef);
            if (ef.Type == FieldType.Message)
            {
                lua_createtable(L, 0, 0);
                Decode(L, r.LengthDelimited(), (PbMessage)Target(ef)!, lua_gettop(L));
            }
            else PushValue(L, ref r, ef);
            lua_replace(L, top + number);
        }
        // A missing key or value is its type's default.
        if (lua_type(L, top + 1) == LUA_TNIL) { PushDefault(L, kf); lua_replace(L, top + 1); }
        if (lua_type(L, top + 2) == LUA_TNIL)
        {
            if (Target(vf) is PbMessage vm)
            {
                lua_createtable(L, 0, 0);
                if (vm.Proto3) FillDefaults(L, vm, lua_gettop(L));
            }
            else PushDefault(L, vf);
            lua_replace(L, top + 2);
        }
        lua_rawset(L, map);
        lua_settop(L, map - 1);
    }

    /// <summary>Pushes t[name], creating an empty table there when it holds none; returns its index.</summary>
    static int FieldTable(IntPtr L, int t, string name)
    {
        LuaValues.PushString(L, name);
        lua_rawget(L, t);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, lua_gettop(L) - 1);
            lua_createtable(L, 0, 0);
            LuaValues.PushString(L, name);
            lua_pushvalue(L, -2);
            lua_rawset(L, t);
        }
        return lua_gettop(L);
    }

    void PushValue(IntPtr L, ref PbReader r, PbField f)
    {
        switch (f.Type)
        {
            case FieldType.Double: lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
            case FieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
            case FieldType.Int64: lua_pushnumber(L, (long)r.Varint()); break;
            case FieldType.Uint64: lua_pushnumber(L, r.Varint()); break;
            case FieldType.Int32: lua_pushnumber(L, (int)r.Varint()); break;
            case FieldType.Fixed64: lua_pushnumber(L, r.Fixed64()); break;
            case FieldType.Fixed32: lua_pushnumber(L, r.Fixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case FieldType.String:
            case FieldType.Bytes: LuaValues.PushBytes(L, r.LengthDelimited()); break;
            case FieldType.Message:
                lua_createtable(L, 0, 0);
                Decode(L, r.LengthDelimited(), (PbMessage)Target(f)!, lua_gettop(L));
                break;
            case FieldType.Enum:
                int e = (int)r.Varint();
                if (Target(f) is PbEnum en && en.ByNumber.TryGetValue(e, out var name)) LuaValues.PushString(L, name);
                else lua_pushnumber(L, e);
                break;
            case FieldType.Sfixed32: lua_pushnumber(L, (int)r.Fixed32()); break;
            case FieldType.Sfixed64: lua_pushnumber(L, (long)r.Fixed64()); break;
            case FieldType.Sint32: lua_pushnumber(L, PbReader.ZigZag32((uint)r.Varint())); break;
            case FieldType.Sint64: lua_pushnumber(L, PbReader.ZigZag64(r.Varint())); break;
            case FieldType.Uint32: lua_pushnumber(L, (uint)r.Varint()); break;
            default: throw new FormatException($"field '{f.Name}' of {f.Owner.FullName}: groups are not supported");
        }
    }

    void FillDefaults(IntPtr L, PbMessage msg, int t)
    {
        foreach (var f in msg.Fields)
        {
            if (f.Repeated || f.Type == FieldType.Message || f.Oneof != null || f.Proto3Optional) continue;
            LuaValues.PushString(L, f.Name);
            lua_rawget(L, t);
            bool missing = lua_type(L, -1) == LUA_TNIL;
            lua_settop(L, lua_gettop(L) - 1);
            if (!missing) continue;
            LuaValues.PushString(L, f.Name);
            PushDefault(L, f);
            lua_rawset(L, t);
        }
    }

    /// <summary>A field's default: its declared default value, else zero, "", false or the enum's first value.</summary>
    public void PushDefault(IntPtr L, PbField f)
    {
        var target = Target(f);
        string? d = f.Default;
        switch (f.Type)
        {
            case FieldType.String:
            case FieldType.Bytes: LuaValues.PushString(L, d ?? ""); break;
            case FieldType.Bool: lua_pushboolean(L, d == "true" ? 1 : 0); break;
            case FieldType.Enum:
                var en = (PbEnum)target!;
                if (d != null) LuaValues.PushString(L, d);
                else if (en.ByNumber.TryGetValue(en.First, out var first)) LuaValues.PushString(L, first);
                else lua_pushnumber(L, 0);
                break;
            case FieldType.Message: lua_pushnil(L); break;
            default:
                lua_pushnumber(L, d == null ? 0 : d switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(d, CultureInfo.InvariantCulture),
                });
                break;
        }
    }
}
