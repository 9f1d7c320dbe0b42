using Ravo.Lua.Interop;
using Google.Protobuf;
using static Ravo.Lua.Native.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Ravo.Lua.Pb;

/// <summary>
/// The Lua API of "pb" and of its submodules "pb.slice", "pb.buffer", "pb.conv" and "pb.io" (see
/// <see cref="PbApi"/> for the list). One instance per Lua state; the schema, options and hooks live in the
/// current <see cref="PbState"/>, which pb.state switches. Failures are Lua errors in the module's wording.
/// </summary>
internal sealed partial class PbFunctions
{
    readonly LuaState _state;
    PbState _current = null!;
    PbCodec _codec = null!;
    readonly Dictionary<PbState, PbCodec> _codecs = new();
    readonly Dictionary<int, object> _objects = new();
    int _nextObject = 1;
    int _stateMetaRef, _sliceMetaRef, _bufferMetaRef;
    int _typesNextRef, _fieldsNextRef, _enumNextRef;
    string[] _typeList = Array.Empty<string>();

    PbFunctions(LuaState state)
    {
        _state = state;
        Install(new PbState());
    }

    void Install(PbState s)
    {
        _current = s;
        if (!_codecs.TryGetValue(s, out var c)) _codecs[s] = c = new PbCodec(s);
        _codec = c;
    }

    PbSchema Schema => _current.Schema;

    /// <summary>Builds the module table (left on the stack) and records the submodules in package.loaded.</summary>
    public static void Open(LuaState state, IntPtr L)
    {
        var pb = state.PbModuleState as PbFunctions;
        if (pb == null) state.PbModuleState = pb = new PbFunctions(state);
        pb.Build(L);
    }

    void Build(IntPtr L)
    {
        lua_checkstack(L, 16);
        int top = lua_gettop(L);
        var slice = NewModule(L, "pb.slice", PbApi.Slice, SliceFunction);
        var buffer = NewModule(L, "pb.buffer", PbApi.Buffer, BufferFunction);
        var conv = NewModule(L, "pb.conv", PbApi.Conv, ConvFunction);
        var io = NewModule(L, "pb.io", PbApi.Io, IoFunction);
        _stateMetaRef = Metatable(L, "pb.State", 0, StateGc, StateToString, null);
        _sliceMetaRef = Metatable(L, "pb.Slice", slice, SliceGc, SliceToString, SliceLength);
        _bufferMetaRef = Metatable(L, "pb.Buffer", buffer, BufferGc, BufferToString, BufferLength);

        int pb = NewModule(L, "pb", PbApi.Main, MainFunction);
        LuaValues.PushString(L, "decode");
        PushDecoder(L);
        lua_rawset(L, pb);
        foreach (var (name, t) in new[] { ("slice", slice), ("buffer", buffer), ("conv", conv), ("io", io) })
        {
            LuaValues.PushString(L, name);
            lua_pushvalue(L, t);
            lua_rawset(L, pb);
        }
        LuaValues.PushString(L, "_LOADED");
        lua_rawget(L, LUA_REGISTRYINDEX);
        int loaded = lua_gettop(L);
        foreach (var (name, t) in new[] { ("pb.slice", slice), ("pb.buffer", buffer), ("pb.conv", conv), ("pb.io", io) })
        {
            LuaValues.PushString(L, name);
            lua_pushvalue(L, t);
            lua_rawset(L, loaded);
        }
        lua_pushvalue(L, pb);
        lua_replace(L, top + 1);
        lua_settop(L, top + 1);
    }

    int NewModule(IntPtr L, string module, IReadOnlyList<PbApi.Entry> api, Func<string, Func<IntPtr, int>> lookup)
    {
        lua_createtable(L, 0, api.Count);
        int t = lua_gettop(L);
        foreach (var e in api)
        {
            var body = lookup(e.Name);
            LuaValues.PushString(L, e.Name);
            _state.PushFunction(L, e.Name, Guard(body));
            lua_rawset(L, t);
        }
        return t;
    }

    /// <summary>Malformed bytes and unencodable values reach the script as plain Lua errors with their message.</summary>
    static Func<IntPtr, int> Guard(Func<IntPtr, int> body) => L =>
    {
        try { return body(L); }
        catch (PbDecodeException e) { throw new LuaScriptError(e.Message); }
        catch (PbEncodeException e) { throw new LuaScriptError(e.Message); }
    };

    int Metatable(IntPtr L, string name, int methods, Func<IntPtr, int> gc, Func<IntPtr, int> tostring, Func<IntPtr, int>? len)
    {
        lua_createtable(L, 0, 5);
        int mt = lua_gettop(L);
        SetRaw(L, mt, "__name", () => LuaValues.PushString(L, name));
        SetRaw(L, mt, "__gc", () => _state.PushFunction(L, name + ".__gc", Guard(gc)));
        SetRaw(L, mt, "__tostring", () => _state.PushFunction(L, name + ".__tostring", Guard(tostring)));
        if (len != null) SetRaw(L, mt, "__len", () => _state.PushFunction(L, name + ".__len", Guard(len)));
        if (methods != 0) SetRaw(L, mt, "__index", () => lua_pushvalue(L, methods));
        SetRaw(L, mt, "__metatable", () => LuaValues.PushString(L, name));
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    static void SetRaw(IntPtr L, int t, string key, Action push)
    {
        LuaValues.PushString(L, key);
        push();
        lua_rawset(L, t);
    }

    Func<IntPtr, int> MainFunction(string name) => name switch
    {
        "load" => Load,
        "loadfile" => LoadFile,
        "clear" => Clear,
        "type" => Type,
        "types" => Types,
        "field" => Field,
        "fields" => Fields,
        "enum" => Enum,
        "defaults" => Defaults,
        "hook" => L => Hook(L, encode: false),
        "encode_hook" => L => Hook(L, encode: true),
        "encode" => Encode,
        "decode" => Decode,
        "option" => Option,
        "state" => State,
        "pack" => Pack,
        "unpack" => Unpack,
        "typefmt" => TypeFmt,
        "tohex" => ToHex,
        "fromhex" => FromHex,
        "result" => BufferResult,
        _ => throw new InvalidOperationException("pb: no function " + name),
    };

    // ---- Argument helpers ----

    static string CheckName(IntPtr L, int i) =>
        lua_type(L, i) == LUA_TSTRING ? LuaValues.ReadString(L, i) : throw new LuaArgumentException(i, "string");

    static LuaScriptError NoType(string name) => new($"type '{name}' does not exists");

    /// <summary>
    /// The message type named by argument <paramref name="i"/>. Scripts pass the same few names again and again,
    /// so the answer is cached by the Lua string's address (checked against its bytes): no C# string per call.
    /// </summary>
    unsafe PbMessage Message(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TSTRING) throw new LuaArgumentException(i, "string");
        byte* p = PbValues.tostring_nogc(L, i, out nuint len);
        var name = new ReadOnlySpan<byte>(p, (int)len);
        if (_lookupState != _current || _lookupGeneration != Schema.Generation || _lookup.Count > 256)
        {
            _lookup.Clear();
            _lookupState = _current;
            _lookupGeneration = Schema.Generation;
        }
        if (_lookup.TryGetValue((IntPtr)p, out var hit) && name.SequenceEqual(hit.Name)) return hit.Message;
        var m = Schema.FindMessage(LuaValues.ReadString(L, i)) ?? throw NoType(LuaValues.ReadString(L, i));
        _lookup[(IntPtr)p] = (name.ToArray(), m);
        return m;
    }

    readonly Dictionary<IntPtr, (byte[] Name, PbMessage Message)> _lookup = new();
    PbState? _lookupState;
    int _lookupGeneration;

    /// <summary>Bytes of a string, slice (its unread part of the current view) or buffer argument; none and nil read as empty.</summary>
    ReadOnlySpan<byte> Bytes(IntPtr L, int i, string expected = "string")
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING) return PbValues.StringSpan(L, i);
        if (t <= LUA_TNIL) return default;
        if (t == LUA_TUSERDATA)
        {
            if (TryObject(L, i, _sliceMetaRef) is PbSlice s) return s.Unread;
            if (TryObject(L, i, _bufferMetaRef) is PbWriter w) return w.Written;
        }
        throw new LuaArgumentException(i, expected);
    }

    // ---- Schema ----

    // pb.load(bytes) → true, #bytes | false, 0, message
    int Load(IntPtr L)
    {
        var data = Bytes(L, 1).ToArray();
        return LoadBytes(L, data);
    }

    int LoadFile(IntPtr L)
    {
        string path = CheckName(L, 1);
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LuaScriptError($"cannot open {path}: {(e is FileNotFoundException or DirectoryNotFoundException ? "No such file or directory" : e.Message)}");
        }
        return LoadBytes(L, data);
    }

    int LoadBytes(IntPtr L, byte[] data)
    {
        try
        {
            Schema.Load(data);
            lua_pushboolean(L, 1);
            lua_pushnumber(L, data.Length);
            return 2;
        }
        catch (InvalidProtocolBufferException e)
        {
            // The descriptor parser does not say where it stopped, so the position is 0.
            lua_pushboolean(L, 0);
            lua_pushnumber(L, 0);
            LuaValues.PushString(L, "not a FileDescriptorSet: " + e.Message);
            return 3;
        }
    }

    // pb.clear() | pb.clear(type) | pb.clear(type, field)
    int Clear(IntPtr L)
    {
        if (lua_type(L, 1) <= LUA_TNIL)
        {
            _current.ReleaseTypeRefs(L);
            Schema.Clear();
            return 0;
        }
        string name = CheckName(L, 1);
        var m = Schema.FindMessage(name);
        if (lua_type(L, 2) > LUA_TNIL)
        {
            if (m == null) return 0;
            var f = lua_type(L, 2) == LUA_TNUMBER ? m.Field((int)lua_tonumber(L, 2)) : m.Field(CheckName(L, 2));
            if (f != null)
            {
                Schema.ClearField(f);
                PbState.Unref(L, ref m.DefaultsRef);
                PbState.Unref(L, ref m.DefaultsMetaRef);
            }
            return 0;
        }
        if (m != null) PbState.ReleaseRefs(L, m);
        Schema.Clear(name);
        return 0;
    }

    // pb.type(name) → full name, base name, "message" | "map" | "enum"; nothing when unknown
    int Type(IntPtr L) => PushTypeInfo(L, PbSchema.Normalize(CheckName(L, 1)));

    int PushTypeInfo(IntPtr L, string full)
    {
        if (Schema.Messages.TryGetValue(full, out var m))
        {
            LuaValues.PushString(L, m.FullName);
            LuaValues.PushString(L, m.Name);
            LuaValues.PushString(L, m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (Schema.Enums.TryGetValue(full, out var e))
        {
            LuaValues.PushString(L, e.FullName);
            LuaValues.PushString(L, e.Name);
            LuaValues.PushString(L, "enum");
            return 3;
        }
        return 0;
    }

    // for name, basename, kind in pb.types() do ... end (in name order)
    int Types(IntPtr L)
    {
        var names = new List<string>(Schema.Messages.Count + Schema.Enums.Count);
        names.AddRange(Schema.Messages.Keys);
        names.AddRange(Schema.Enums.Keys);
        names.Sort(StringComparer.Ordinal);
        _typeList = names.ToArray();
        PushIterator(L, ref _typesNextRef, "pb.types iterator", TypesNext);
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    }

    /// <summary>Iterators are stateless (the control value is the previous key), so one function serves every loop.</summary>
    void PushIterator(IntPtr L, ref int reference, string name, Func<IntPtr, int> next)
    {
        if (reference == 0)
        {
            _state.PushFunction(L, name, Guard(next));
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

    // pb.field(type, name | number) → name, number, type, default, label, oneof; for an enum type: name, number
    int Field(IntPtr L)
    {
        string type = CheckName(L, 1);
        var m = Schema.FindMessage(type);
        if (m == null)
        {
            var e = Schema.FindEnum(type);
            if (e == null) return 0;
            foreach (var v in e.Values)
                if (lua_type(L, 2) == LUA_TNUMBER ? v.Number == (int)lua_tonumber(L, 2) : lua_type(L, 2) == LUA_TSTRING && v.Name == LuaValues.ReadString(L, 2))
                {
                    LuaValues.PushString(L, v.Name);
                    lua_pushnumber(L, v.Number);
                    return 2;
                }
            return 0;
        }
        var f = lua_type(L, 2) == LUA_TNUMBER ? m.Field((int)lua_tonumber(L, 2)) : m.Field(CheckName(L, 2));
        return f == null ? 0 : PushField(L, f);
    }

    int PushField(IntPtr L, PbField f)
    {
        LuaValues.PushString(L, f.Name);
        lua_pushnumber(L, f.Number);
        var target = Schema.Target(f);
        LuaValues.PushString(L, target is PbMessage tm ? tm.FullName : target is PbEnum te ? te.FullName : f.Type.ToString().ToLowerInvariant());
        if (f.Default != null) LuaValues.PushString(L, f.Default);
        else lua_pushnil(L);
        LuaValues.PushString(L, f.Label);
        if (f.Oneof != null) LuaValues.PushString(L, f.Oneof.Name);
        else lua_pushnil(L);
        return 6;
    }

    // for name, number, type, default, label, oneof in pb.fields(type) do ... end; an enum gives name, number
    int Fields(IntPtr L)
    {
        string type = CheckName(L, 1);
        var m = Schema.FindMessage(type);
        if (m == null)
        {
            var e = Schema.FindEnum(type) ?? throw NoType(type);
            PushIterator(L, ref _enumNextRef, "pb.fields iterator", EnumNext);
            LuaValues.PushString(L, e.FullName);
            lua_pushnil(L);
            return 3;
        }
        PushIterator(L, ref _fieldsNextRef, "pb.fields iterator", FieldsNext);
        LuaValues.PushString(L, m.FullName);
        lua_pushnil(L);
        return 3;
    }

    int FieldsNext(IntPtr L)
    {
        var m = Message(L, 1);
        int next = 0;
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            var prev = m.Field(LuaValues.ReadString(L, 2));
            next = prev == null ? m.Fields.Count : prev.Index + 1;
        }
        if (next >= m.Fields.Count)
        {
            lua_pushnil(L);
            return 1;
        }
        return PushField(L, m.Fields[next]);
    }

    int EnumNext(IntPtr L)
    {
        var e = Schema.FindEnum(CheckName(L, 1)) ?? throw NoType(LuaValues.ReadString(L, 1));
        int next = 0;
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            string prev = LuaValues.ReadString(L, 2);
            next = e.Values.Count;
            for (int i = 0; i < e.Values.Count; i++)
                if (e.Values[i].Name == prev) { next = i + 1; break; }
        }
        if (next >= e.Values.Count)
        {
            lua_pushnil(L);
            return 1;
        }
        LuaValues.PushString(L, e.Values[next].Name);
        lua_pushnumber(L, e.Values[next].Number);
        return 2;
    }

    // pb.enum(type, name) → number; pb.enum(type, number) → name; nothing when the type or value is unknown
    int Enum(IntPtr L)
    {
        var e = Schema.FindEnum(CheckName(L, 1));
        if (e == null) return 0;
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            int n = (int)lua_tonumber(L, 2);
            foreach (var v in e.Values)
                if (v.Number == n)
                {
                    LuaValues.PushString(L, v.Name);
                    return 1;
                }
            return 0;
        }
        if (!e.ByName.TryGetValue(CheckName(L, 2), out int number)) return 0;
        lua_pushnumber(L, number);
        return 1;
    }

    // pb.defaults(type) → the defaults table; pb.defaults(type, table | nil) sets (nil: back to the schema's) and returns the previous one
    int Defaults(IntPtr L)
    {
        var m = Message(L, 1);
        int nargs = lua_gettop(L);
        _codec.PushDefaults(L, m);
        if (nargs < 2) return 1;
        int t = lua_type(L, 2);
        if (t != LUA_TTABLE && t != LUA_TNIL) throw new LuaArgumentException(2, "table");
        PbState.Unref(L, ref m.DefaultsRef);
        PbState.Unref(L, ref m.DefaultsMetaRef);
        if (t == LUA_TTABLE)
        {
            lua_pushvalue(L, 2);
            m.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
            m.DefaultsVersion = -1;
        }
        return 1;
    }

    // pb.hook(type[, fn]) / pb.encode_hook(type[, fn]): the hook of a message type; setting returns the previous one
    int Hook(IntPtr L, bool encode)
    {
        var m = Message(L, 1);
        int nargs = lua_gettop(L);
        ref int slot = ref encode ? ref m.EncodeHookRef : ref m.HookRef;
        if (slot > 0) lua_rawgeti(L, LUA_REGISTRYINDEX, slot);
        else lua_pushnil(L);
        if (nargs < 2) return 1;
        int t = lua_type(L, 2);
        if (t != LUA_TFUNCTION && t != LUA_TNIL) throw new LuaArgumentException(2, "function");
        PbState.Unref(L, ref slot);
        if (t == LUA_TFUNCTION)
        {
            lua_pushvalue(L, 2);
            slot = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        return 1;
    }

    // pb.option(name)
    int Option(IntPtr L)
    {
        string name = CheckName(L, 1);
        if (!_current.SetOption(name)) throw new LuaScriptError($"invalid option '{name}'");
        return 0;
    }

    // ---- Encode and decode ----

    // pb.encode(type, table[, buffer]) → bytes, or the buffer with the bytes appended
    int Encode(IntPtr L)
    {
        var m = Message(L, 1);
        if (lua_type(L, 2) != LUA_TTABLE && !(_current.EncodeHooks && m.EncodeHookRef > 0)) throw new LuaArgumentException(2, "table");
        if (lua_gettop(L) >= 3 && lua_type(L, 3) != LUA_TNIL)
        {
            var target = TryObject(L, 3, _bufferMetaRef) as PbWriter ?? throw new LuaArgumentException(3, "pb.Buffer");
            _codec.Encode(L, 2, m, target);
            lua_settop(L, 3);
            return 1;
        }
        var w = _codec.Rent();
        try
        {
            _codec.Encode(L, 2, m, w);
            PbValues.PushSpan(L, w.Written);
        }
        finally { _codec.Return(w); }
        return 1;
    }

    // pb.decode(type[, data[, table]]) → table (or what the type's hook made of it); data is a string or a slice
    int Decode(IntPtr L)
    {
        var m = Message(L, 1);
        var slice = lua_type(L, 2) == LUA_TUSERDATA ? TryObject(L, 2, _sliceMetaRef) as PbSlice : null;
        var data = slice != null ? slice.Unread : Bytes(L, 2);
        int t;
        if (lua_type(L, 3) == LUA_TTABLE) t = 3;
        else
        {
            lua_settop(L, 2);
            lua_createtable(L, 0, m.Fields.Count);
            t = 3;
        }
        _codec.Decode(L, data, m, t);
        slice?.Skip(data.Length);
        return 1;
    }

    /// <summary>Pushes pb.decode: the Lua builder of <see cref="PbDecoder"/> over <see cref="DecodeTape"/>.</summary>
    void PushDecoder(IntPtr L)
    {
        int top = lua_gettop(L);
        _state.LoadEmbedded(L, PbDecoder.File, top);
        _state.PushRaw(L, new RawCallable(_state, "decode", Guard(DecodeTape)));
        _state.PushRaw(L, new RawCallable(_state, "decode", Guard(BuilderSource)));
        lua_pushlightuserdata(L, Callbacks.Marker);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.HostLibRef);
        if (lua_pcall(L, 4, 1, 0) != 0)
        {
            string msg = LuaValues.ReadString(L, -1);
            lua_settop(L, top);
            throw new InvalidOperationException("pb.decode builder failed to load: " + msg);
        }
    }

    // The C# half of pb.decode: the tape (entry count, tape and arena addresses, name table, input string), or
    // the finished table, made a value at a time through the C API, in three cases the tape cannot serve:
    // - hooks on: a hook is script code run in the middle of a decode; it may change the options or the schema,
    //   or decode again, and the rest of the decode must see that, which a tape parsed in advance cannot;
    // - a table to decode into: what is merged or appended depends on what that table already holds;
    // - a decode started while a builder is still reading the tape (from a finalizer the build ran).
    int DecodeTape(IntPtr L)
    {
        if (_current.Hooks || lua_type(L, 3) == LUA_TTABLE || _codec.TapeBusy) return Decode(L);
        var m = Message(L, 1);
        var slice = lua_type(L, 2) == LUA_TUSERDATA ? TryObject(L, 2, _sliceMetaRef) as PbSlice : null;
        var data = slice != null ? slice.Unread : Bytes(L, 2);
        int count = _codec.DecodeToTape(L, data, m);
        lua_settop(L, 3);
        lua_pushnumber(L, count);
        lua_pushnumber(L, (double)(long)_codec.TapeAddress);
        lua_pushnumber(L, (double)(long)_codec.ArenaAddress);
        _current.Names.Push(L);
        if (lua_type(L, 2) == LUA_TSTRING) lua_pushvalue(L, 2);
        else PbValues.PushSpan(L, data);
        slice?.Skip(data.Length);
        return 5;
    }

    // The source of a message type's table constructor, by builder id (see PbCodec.BuilderSource).
    int BuilderSource(IntPtr L)
    {
        int id = (int)lua_tonumber(L, 1);
        string? src = _codec.BuilderSource(id);
        if (src == null)
            foreach (var c in _codecs.Values)
                if ((src = c.BuilderSource(id)) != null) break;
        LuaValues.PushString(L, src ?? throw new LuaScriptError($"pb.decode: no table constructor {id}"));
        return 1;
    }

    // ---- States ----

    // pb.state() → current; pb.state(s) installs s, pb.state(nil) a fresh state; both return the previous one
    int State(IntPtr L)
    {
        int nargs = lua_gettop(L);
        PushStateObject(L, _current);
        if (nargs == 0) return 1;
        int prev = lua_gettop(L);
        PbState next;
        if (lua_type(L, 1) == LUA_TNIL) next = new PbState();
        else next = TryObject(L, 1, _stateMetaRef) as PbState ?? throw new LuaArgumentException(1, "pb.State");
        if (next == _current) return 1;
        // The previous state now lives as long as the script keeps the value returned here.
        PbState.Unref(L, ref _current.UserdataRef);
        Install(next);
        if (lua_type(L, 1) != LUA_TNIL)
        {
            lua_pushvalue(L, 1);
            next.UserdataRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_settop(L, prev);
        return 1;
    }

    void PushStateObject(IntPtr L, PbState s)
    {
        if (s.UserdataRef > 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.UserdataRef);
            return;
        }
        NewObject(L, s, _stateMetaRef);
        if (s == _current)
        {
            lua_pushvalue(L, -1);
            s.UserdataRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
    }

    int StateGc(IntPtr L)
    {
        if (TakeObject(L, 1, _stateMetaRef) is PbState s && s != _current)
        {
            s.Release(L);
            // A builder still reading this state's tape keeps it (the state was collected during that decode).
            if (!_codecs.TryGetValue(s, out var c) || !c.TapeBusy) _codecs.Remove(s);
        }
        return 0;
    }

    int StateToString(IntPtr L) => PushDescription(L, "pb.State");

    // ---- Userdata objects: a handle into _objects ----

    unsafe void NewObject(IntPtr L, object o, int metaRef)
    {
        int id = _nextObject++;
        _objects[id] = o;
        var p = (int*)lua_newuserdata(L, sizeof(int));
        *p = id;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        lua_setmetatable(L, -2);
    }

    unsafe object? TryObject(IntPtr L, int i, int metaRef)
    {
        if (lua_type(L, i) != LUA_TUSERDATA || lua_getmetatable(L, i) == 0) return null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        bool ours = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        if (!ours) return null;
        int id = *(int*)lua_touserdata(L, i);
        return _objects.GetValueOrDefault(id);
    }

    /// <summary>The object of a userdata argument, removed from the table (for __gc and delete).</summary>
    unsafe object? TakeObject(IntPtr L, int i, int metaRef)
    {
        var o = TryObject(L, i, metaRef);
        if (o != null) _objects.Remove(*(int*)lua_touserdata(L, i));
        return o;
    }

    object Check(IntPtr L, int i, int metaRef, string type) =>
        TryObject(L, i, metaRef) ?? throw (lua_type(L, i) == LUA_TUSERDATA && lua_getmetatable(L, i) != 0 && Pop(L)
            ? new LuaScriptError($"bad argument #{i} ({type} is deleted or of another kind)")
            : new LuaArgumentException(i, type));

    static bool Pop(IntPtr L)
    {
        lua_settop(L, -2);
        return true;
    }

    static int PushDescription(IntPtr L, string type)
    {
        LuaValues.PushString(L, $"{type}: 0x{lua_topointer(L, 1):x8}");
        return 1;
    }
}
