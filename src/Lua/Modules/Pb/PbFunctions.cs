using Bindery.Interop;
using Google.Protobuf;
using static Bindery.Native.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Bindery.Pb;

/// <summary>
/// The Lua API of "pb": load, loadfile, clear, type, types, field, fields, enum, defaults, encode, decode.
/// Failures are Lua errors naming the function and the cause; pb.load reports a bad set as false.
/// </summary>
internal sealed class PbFunctions
{
    readonly LuaState _state;
    readonly PbSchema _schema = new();
    readonly PbCodec _codec;
    string[] _typeList = Array.Empty<string>();
    int _typesNextRef, _fieldsNextRef;

    PbFunctions(LuaState state)
    {
        _state = state;
        _codec = new PbCodec(_schema);
    }

    public static void Open(LuaState state, IntPtr L)
    {
        var pb = state.PbModuleState as PbFunctions;
        if (pb == null) state.PbModuleState = pb = new PbFunctions(state);
        lua_createtable(L, 0, 12);
        int t = lua_gettop(L);
        pb.Set(L, t, "load", pb.Load);
        pb.Set(L, t, "loadfile", pb.LoadFile);
        pb.Set(L, t, "clear", pb.Clear);
        pb.Set(L, t, "type", pb.Type);
        pb.Set(L, t, "types", pb.Types);
        pb.Set(L, t, "field", pb.Field);
        pb.Set(L, t, "fields", pb.Fields);
        pb.Set(L, t, "enum", pb.Enum);
        pb.Set(L, t, "defaults", pb.Defaults);
        pb.Set(L, t, "encode", pb.Encode);
        pb.Set(L, t, "decode", pb.Decode);
    }

    void Set(IntPtr L, int t, string name, Func<IntPtr, int> fn)
    {
        LuaValues.PushString(L, name);
        _state.PushFunction(L, "pb." + name, fn);
        lua_rawset(L, t);
    }

    static string CheckName(IntPtr L, int i) =>
        lua_type(L, i) == LUA_TSTRING ? LuaValues.ReadString(L, i) : throw new LuaArgumentException(i, "string");

    PbMessage Message(IntPtr L, int i, string fn) =>
        _schema.FindMessage(CheckName(L, i)) ?? throw new LuaScriptError($"pb.{fn}: type '{LuaValues.ReadString(L, i)}' does not exist");

    // pb.load(bytes) → true, count of types | false, 0, message
    int Load(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw new LuaArgumentException(1, "string");
        return LoadBytes(L, LuaValues.ReadByteArray(L, 1));
    }

    int LoadFile(IntPtr L)
    {
        string path = CheckName(L, 1);
        if (!File.Exists(path)) throw new LuaScriptError($"pb.loadfile: cannot open {path}: No such file or directory");
        return LoadBytes(L, File.ReadAllBytes(path));
    }

    int LoadBytes(IntPtr L, byte[] data)
    {
        try
        {
            int n = _schema.Load(data);
            lua_pushboolean(L, 1);
            lua_pushnumber(L, n);
            return 2;
        }
        catch (InvalidProtocolBufferException e)
        {
            lua_pushboolean(L, 0);
            lua_pushnumber(L, 0);
            LuaValues.PushString(L, "not a FileDescriptorSet: " + e.Message);
            return 3;
        }
    }

    int Clear(IntPtr L)
    {
        if (lua_type(L, 1) <= LUA_TNIL) _schema.Clear();
        else _schema.Clear(CheckName(L, 1));
        return 0;
    }

    // pb.type(name) → full name, base name, "message" | "map" | "enum"; nothing when unknown
    int Type(IntPtr L)
    {
        string name = CheckName(L, 1);
        return PushTypeInfo(L, PbSchema.Normalize(name));
    }

    int PushTypeInfo(IntPtr L, string full)
    {
        if (_schema.Messages.TryGetValue(full, out var m))
        {
            LuaValues.PushString(L, m.FullName);
            LuaValues.PushString(L, m.Name);
            LuaValues.PushString(L, m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (_schema.Enums.TryGetValue(full, out var e))
        {
            LuaValues.PushString(L, e.FullName);
            LuaValues.PushString(L, e.Name);
            LuaValues.PushString(L, "enum");
            return 3;
        }
        return 0;
    }

    // for name, basename, kind in pb.types() do ... end
    int Types(IntPtr L)
    {
        _typeList = _schema.Messages.Keys.Concat(_schema.Enums.Keys).Order(StringComparer.Ordinal).ToArray();
        PushIterator(L, ref _typesNextRef, "pb.types iterator", TypesNext);
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    }

    /// <summary>Iterators are stateless (the control value is the previous name), so one function serves every loop.</summary>
    void PushIterator(IntPtr L, ref int reference, string name, Func<IntPtr, int> next)
    {
        if (reference == 0)
        {
            _state.PushFunction(L, name, next);
            reference = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
    }

    int TypesNext(IntPtr L)
    {
        int next = 0;
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            int at = Array.BinarySearch(_typeList, LuaValues.ReadString(L, 2), StringComparer.Ordinal);
            next = at < 0 ? ~at : at + 1;
        }
        for (; next < _typeList.Length; next++)
        {
            int n = PushTypeInfo(L, _typeList[next]);
            if (n > 0) return n;
        }
        lua_pushnil(L);
        return 1;
    }

    // pb.field(type, name | number) → name, number, type, default, label, oneof
    int Field(IntPtr L)
    {
        var m = Message(L, 1, "field");
        var f = lua_type(L, 2) == LUA_TNUMBER ? m.Field((int)lua_tonumber(L, 2)) : m.Field(CheckName(L, 2));
        return f == null ? 0 : PushField(L, f);
    }

    int PushField(IntPtr L, PbField f)
    {
        LuaValues.PushString(L, f.Name);
        lua_pushnumber(L, f.Number);
        _codec.Target(f);
        LuaValues.PushString(L, f.ResolvedType ?? TypeName(f.Type));
        if (f.Default != null) LuaValues.PushString(L, f.Default);
        else lua_pushnil(L);
        LuaValues.PushString(L, f.Label);
        if (f.Oneof != null) LuaValues.PushString(L, f.Oneof);
        else lua_pushnil(L);
        return 6;
    }

    static string TypeName(FieldType t) => t.ToString().ToLowerInvariant();

    // for name, number, type, default, label, oneof in pb.fields(type) do ... end
    int Fields(IntPtr L)
    {
        var m = Message(L, 1, "fields");
        PushIterator(L, ref _fieldsNextRef, "pb.fields iterator", FieldsNext);
        LuaValues.PushString(L, m.FullName);
        lua_pushnil(L);
        return 3;
    }

    int FieldsNext(IntPtr L)
    {
        var m = Message(L, 1, "fields");
        int next = 0;
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            string prev = LuaValues.ReadString(L, 2);
            next = m.Fields.FindIndex(f => f.Name == prev) + 1;
        }
        if (next <= 0 && lua_type(L, 2) == LUA_TSTRING || next >= m.Fields.Count)
        {
            lua_pushnil(L);
            return 1;
        }
        return PushField(L, m.Fields[next]);
    }

    // pb.enum(type, name) → number; pb.enum(type, number) → name; nothing when unknown
    int Enum(IntPtr L)
    {
        var e = _schema.FindEnum(CheckName(L, 1)) ?? throw new LuaScriptError($"pb.enum: type '{LuaValues.ReadString(L, 1)}' does not exist");
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            if (!e.ByNumber.TryGetValue((int)lua_tonumber(L, 2), out var name)) return 0;
            LuaValues.PushString(L, name);
            return 1;
        }
        if (!e.ByName.TryGetValue(CheckName(L, 2), out int n)) return 0;
        lua_pushnumber(L, n);
        return 1;
    }

    // pb.defaults(type) → table of default values; pb.defaults(type, table) sets it and returns the old one
    int Defaults(IntPtr L)
    {
        var m = Message(L, 1, "defaults");
        if (lua_type(L, 2) == LUA_TTABLE)
        {
            int old = m.DefaultsRef;
            lua_pushvalue(L, 2);
            m.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
            if (old > 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, old);
                luaL_unref(L, LUA_REGISTRYINDEX, old);
            }
            else lua_pushnil(L);
            return 1;
        }
        if (m.DefaultsRef > 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, m.DefaultsRef);
            return 1;
        }
        lua_createtable(L, 0, m.Fields.Count);
        int t = lua_gettop(L);
        foreach (var f in m.Fields)
        {
            if (f.Repeated || f.Oneof != null) continue;
            _codec.Target(f);
            if (f.Type == FieldType.Message) continue;
            LuaValues.PushString(L, f.Name);
            _codec.PushDefault(L, f);
            lua_rawset(L, t);
        }
        return 1;
    }

    // pb.encode(type, table) → bytes
    int Encode(IntPtr L)
    {
        var m = Message(L, 1, "encode");
        if (lua_type(L, 2) != LUA_TTABLE) throw new LuaArgumentException(2, "table");
        byte[] bytes;
        try { bytes = _codec.Encode(L, 2, m); }
        catch (FormatException e) { throw new LuaScriptError("pb.encode: " + e.Message); }
        LuaValues.PushBytes(L, bytes);
        return 1;
    }

    // pb.decode(type, bytes [, table]) → table
    int Decode(IntPtr L)
    {
        var m = Message(L, 1, "decode");
        int dt = lua_type(L, 2);
        if (dt != LUA_TSTRING && dt > LUA_TNIL) throw new LuaArgumentException(2, "string");
        int t;
        if (lua_type(L, 3) == LUA_TTABLE) t = 3;
        else
        {
            lua_settop(L, 2);
            lua_createtable(L, 0, m.Fields.Count);
            t = 3;
        }
        var data = dt == LUA_TSTRING ? LuaValues.ReadByteArray(L, 2) : Array.Empty<byte>();
        try { _codec.Decode(L, data, m, t); }
        catch (FormatException e) { throw new LuaScriptError($"pb.decode: {m.FullName}: {e.Message}"); }
        lua_settop(L, t);
        return 1;
    }
}
