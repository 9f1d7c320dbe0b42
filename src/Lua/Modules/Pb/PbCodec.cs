using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Ravo.Lua.Pb;

/// <summary>
/// Lua tables to protocol-buffers bytes and back for one schema state. Fields are written in number order;
/// keys that are no field of the type are ignored. Decoding skips unknown fields, rejects a field whose wire
/// type does not fit its declared type, and honours the state's options (enums, 64-bit values, defaults, hooks).
/// </summary>
internal sealed partial class PbCodec(PbState state)
{
    /// <summary>Deeper nesting is refused, on both sides, so that neither a table cycle nor hostile bytes can exhaust the stack.</summary>
    public const int MaxDepth = 100;

    readonly PbSchema _schema = state.Schema;
    readonly Stack<PbWriter> _writers = new();

    /// <summary>Absolute stack index of the state's name table during a call (saved around re-entrant calls from hooks).</summary>
    int _names;

    public PbWriter Rent() => _writers.Count > 0 ? _writers.Pop() : new PbWriter();

    public void Return(PbWriter w)
    {
        w.Reset();
        _writers.Push(w);
    }

    // ---- Encode ----

    /// <summary>Appends the encoding of the value at <paramref name="v"/> (absolute index) as a <paramref name="msg"/> to <paramref name="w"/>.</summary>
    public void Encode(IntPtr L, int v, PbMessage msg, PbWriter w)
    {
        int saved = _names;
        try
        {
            _names = state.Names.Push(L);
            int mark = w.Length;
            try
            {
                lua_pushvalue(L, v);
                int t = lua_gettop(L);
                if (!EncodeHook(L, t, msg)) throw new PbEncodeException($"table expected for type '{msg.FullName[1..]}', got {LuaValues.TypeName(L, t)}");
                WriteMessage(L, t, msg, w, 0);
            }
            catch { w.Truncate(mark); throw; }
            lua_settop(L, _names - 1);
        }
        finally { _names = saved; }
    }

    /// <summary>Runs the type's encode hook on the value at <paramref name="t"/> (a non-nil result replaces it); true when a table is left there.</summary>
    bool EncodeHook(IntPtr L, int t, PbMessage m)
    {
        if (state.EncodeHooks && m.EncodeHookRef > 0) RunHook(L, m.EncodeHookRef, t);
        return lua_type(L, t) == LUA_TTABLE;
    }

    /// <summary>Calls the hook at registry <paramref name="hookRef"/> with the value at <paramref name="t"/>; a non-nil result replaces it.</summary>
    void RunHook(IntPtr L, int hookRef, int t)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, hookRef);
        lua_pushvalue(L, t);
        CallHook(L, 1);
        if (lua_type(L, -1) != LUA_TNIL) lua_replace(L, t);
        else lua_settop(L, t);
    }

    /// <summary>Calls the function below <paramref name="nargs"/> arguments, leaving one result; its error becomes ours.</summary>
    /// <remarks>
    /// A hook runs with the collector going, as any script does (it may even switch it on or off); a decode
    /// pauses it again afterwards, whatever the hook did.
    /// </remarks>
    void CallHook(IntPtr L, int nargs)
    {
        bool decoding = _decoding;
        if (decoding)
        {
            PbNative.Resume(L, _pausedAt);
            _pausedAt = -1;
            _decoding = false;
        }
        int rc = lua_pcall(L, nargs, 1, 0);
        if (decoding)
        {
            _decoding = true;
            _pausedAt = PbNative.Pause(L);
        }
        if (rc != 0)
        {
            string msg = lua_type(L, -1) == LUA_TSTRING ? LuaValues.ReadString(L, -1) : "error in pb hook";
            lua_settop(L, -2);
            throw new LuaScriptError(msg);
        }
    }

    void WriteMessage(IntPtr L, int t, PbMessage msg, PbWriter w, int depth)
    {
        if (depth >= MaxDepth || !EnsureStack(L, depth)) throw new PbEncodeException($"message nested too deeply in type '{msg.FullName[1..]}'");
        var fields = msg.Fields;
        int v = lua_gettop(L) + 1;
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            lua_rawgeti(L, _names, f.Slot);
            lua_rawget(L, t);
            int vt = lua_type(L, v);
            if (vt != LUA_TNIL)
            {
                if (f.Repeated) WriteRepeated(L, v, vt, f, w, depth);
                else WriteField(L, v, f, w, depth, skipDefault: f.ImplicitPresence && !state.EncodeDefaults);
            }
            lua_settop(L, v - 1);
        }
    }

    void WriteRepeated(IntPtr L, int v, int vt, PbField f, PbWriter w, int depth)
    {
        if (vt != LUA_TTABLE) throw Expected(L, v, f, "table");
        if (_schema.Target(f) is PbMessage { IsMapEntry: true } entry)
        {
            var kf = entry.Field(1) ?? throw new PbEncodeException($"map entry '{entry.FullName[1..]}' has no key field");
            var vf = entry.Field(2) ?? throw new PbEncodeException($"map entry '{entry.FullName[1..]}' has no value field");
            lua_pushnil(L);
            while (lua_next(L, v) != 0)
            {
                int top = lua_gettop(L);
                lua_pushvalue(L, top - 1); // a copy: converting the key in place would confuse lua_next
                w.Tag(f.Number, WireType.LengthDelimited);
                int at = w.BeginLength();
                WriteField(L, top + 1, kf, w, depth + 1, skipDefault: false);
                WriteField(L, top, vf, w, depth + 1, skipDefault: false);
                w.EndLength(at);
                lua_settop(L, top - 1);
            }
            return;
        }
        int n = (int)lua_objlen(L, v);
        if (f.Packed)
        {
            // proto3 leaves an empty list out; proto2 writes it as an empty packed run.
            if (n == 0 && f.Owner.Proto3) return;
            w.Tag(f.Number, WireType.LengthDelimited);
            int at = w.BeginLength();
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, v, i);
                WriteValue(L, v + 1, f, w, false);
                lua_settop(L, v);
            }
            w.EndLength(at);
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            WriteField(L, v + 1, f, w, depth, skipDefault: false);
            lua_settop(L, v);
        }
    }

    static readonly WireType[] s_wire = BuildWireTable();

    static WireType[] BuildWireTable()
    {
        var w = new WireType[32];
        for (int i = 0; i < w.Length; i++)
            w[i] = (FieldType)i switch
            {
                FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireType.Fixed64,
                FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireType.Fixed32,
                FieldType.String or FieldType.Bytes or FieldType.Message => WireType.LengthDelimited,
                FieldType.Group => WireType.StartGroup,
                _ => WireType.Varint,
            };
        return w;
    }

    static WireType WireOf(FieldType t) => s_wire[(int)t & 31];

    /// <summary>Each nesting level uses a few stack slots; they are reserved in steps of 16 levels, not per message.</summary>
    static bool EnsureStack(IntPtr L, int depth) => (depth & 15) != 0 || lua_checkstack(L, 16 * 8 + 16) != 0;

    /// <summary>Writes tag and value; with <paramref name="skipDefault"/> a zero, empty or false value writes nothing.</summary>
    void WriteField(IntPtr L, int v, PbField f, PbWriter w, int depth, bool skipDefault)
    {
        var type = f.Type;
        if (type is FieldType.Message or FieldType.Enum or FieldType.Group)
        {
            var target = _schema.Target(f) ?? throw new PbEncodeException($"type '{f.TypeName.TrimStart('.')}' does not exists");
            type = f.Type;
            if (target is PbMessage m)
            {
                if (type == FieldType.Group) throw new PbEncodeException($"field '{f.Name}': groups are not supported");
                if (!EncodeHook(L, v, m)) throw Expected(L, v, f, "table");
                w.Tag(f.Number, WireType.LengthDelimited);
                int at = w.BeginLength();
                WriteMessage(L, v, m, w, depth + 1);
                w.EndLength(at);
                return;
            }
        }
        int mark = w.Length;
        w.Tag(f.Number, WireOf(type));
        if (!WriteValue(L, v, f, w, skipDefault)) w.Truncate(mark);
    }

    /// <summary>Writes a scalar value without its tag; false when it is a default that <paramref name="skipDefault"/> leaves out.</summary>
    bool WriteValue(IntPtr L, int v, PbField f, PbWriter w, bool skipDefault)
    {
        ulong bits;
        switch (f.Type)
        {
            case FieldType.Double:
                if (!PbValues.TryNumber(L, v, out double d)) throw Expected(L, v, f, "number");
                bits = (ulong)BitConverter.DoubleToInt64Bits(d);
                if (skipDefault && bits == 0) return false;
                w.Fixed64(bits);
                return true;
            case FieldType.Float:
                if (!PbValues.TryNumber(L, v, out double fl)) throw Expected(L, v, f, "number");
                uint fb = BitConverter.SingleToUInt32Bits((float)fl);
                if (skipDefault && fb == 0) return false;
                w.Fixed32(fb);
                return true;
            case FieldType.Fixed32:
            case FieldType.Sfixed32:
                uint u32 = (uint)Integer(L, v, f, f.Type == FieldType.Fixed32);
                if (skipDefault && u32 == 0) return false;
                w.Fixed32(u32);
                return true;
            case FieldType.Fixed64:
            case FieldType.Sfixed64:
                bits = Integer(L, v, f, f.Type == FieldType.Fixed64);
                if (skipDefault && bits == 0) return false;
                w.Fixed64(bits);
                return true;
            case FieldType.Int32: bits = (ulong)(long)(int)Integer(L, v, f, false); break;
            case FieldType.Uint32: bits = (uint)Integer(L, v, f, true); break;
            case FieldType.Sint32: bits = PbWriter.ZigZag32((int)Integer(L, v, f, false)); break;
            case FieldType.Int64: bits = Integer(L, v, f, false); break;
            case FieldType.Uint64: bits = Integer(L, v, f, true); break;
            case FieldType.Sint64: bits = PbWriter.ZigZag64((long)Integer(L, v, f, false)); break;
            case FieldType.Bool:
                int bt = lua_type(L, v);
                if (bt == LUA_TBOOLEAN) bits = lua_toboolean(L, v) != 0 ? 1UL : 0UL;
                else if (bt == LUA_TNUMBER) bits = lua_tonumber(L, v) != 0 ? 1UL : 0UL;
                else throw Expected(L, v, f, "boolean");
                break;
            case FieldType.Enum: bits = (ulong)(long)EnumValue(L, v, f); break;
            case FieldType.String:
            case FieldType.Bytes:
                int st = lua_type(L, v);
                if (st == LUA_TNUMBER)
                {
                    LuaValues.PushString(L, PbValues.LuaNumberText(lua_tonumber(L, v)));
                    lua_replace(L, v);
                }
                else if (st != LUA_TSTRING) throw Expected(L, v, f, "string");
                var span = PbValues.StringSpan(L, v);
                if (skipDefault && span.Length == 0) return false;
                w.Bytes(span);
                return true;
            default: throw new PbEncodeException($"field '{f.Name}': groups are not supported");
        }
        if (skipDefault && bits == 0) return false;
        w.Varint(bits);
        return true;
    }

    static ulong Integer(IntPtr L, int v, PbField f, bool unsigned) =>
        PbValues.TryInteger(L, v, unsigned, out ulong bits) ? bits : throw Expected(L, v, f, "number");

    int EnumValue(IntPtr L, int v, PbField f)
    {
        int t = lua_type(L, v);
        if (t == LUA_TNUMBER) return (int)PbValues.FromDouble(lua_tonumber(L, v), false);
        if (t == LUA_TSTRING)
        {
            // Names are looked up by the Lua string's address (checked against its bytes): no C# string per value.
            var e = (PbEnum)_schema.Target(f)!;
            var name = PbValues.StringSpan(L, v);
            if (e.TryGetByName(name, out int n)) return n;
            if (PbValues.TryInteger(L, v, false, out ulong bits)) return (int)bits;
            throw new PbEncodeException($"can not encode unknown enum '{LuaValues.ReadString(L, v)}' at field '{f.Name}'");
        }
        throw Expected(L, v, f, "number/string");
    }

    static PbEncodeException Expected(IntPtr L, int v, PbField f, string expected) =>
        new($"{expected} expected for field '{f.Name}', got {LuaValues.TypeName(L, v)}");
}
