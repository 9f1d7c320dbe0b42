/*
 * Decodes protobuf wire data straight into Lua tables through the Lua C API, with the schema
 * supplying field names and types. Decode puts the name table on the Lua stack, pauses the
 * collector and calls DecodeMessage, which loops over NextKnownField, recurses for nested
 * messages, then fills defaults and runs any hook. _names holds the name table's stack index, so
 * code that pushes a field or enum name needs it set first; Decode and PushDefaults set and
 * restore it. The tape decoder shares the field lookup and the parsing of declared defaults.
 */
using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Ravo.Lua.Pb;

internal sealed partial class PbCodec
{
    /// <summary>Types whose default message is being built, so that a type that contains itself stops there.</summary>
    readonly List<PbMessage> _defaultChain = new();

    /// <summary>The heap size when the collector was paused for the current decode (see <see cref="PbNative.Pause"/>).</summary>
    int _pausedAt = -1;

    /// <summary>True while this codec's decoder runs (outside hooks): only then are the paused calls allowed.</summary>
    bool _decoding;

    /// <summary>
    /// Decodes <paramref name="data"/> as a <paramref name="msg"/> into the table at <paramref name="t"/> (absolute)
    /// and leaves the result on top of the stack: that table, or what the type's hook returned for it.
    /// </summary>
    public void Decode(IntPtr L, ReadOnlySpan<byte> data, PbMessage msg, int t)
    {
        // These fields belong to the codec, not to one call, so a decode started inside another
        // (from a hook, say) would overwrite the outer one's values; the finally block puts them
        // back even when decoding throws.
        int saved = _names, savedPause = _pausedAt;
        bool savedDecoding = _decoding;
        try
        {
            _names = state.Names.Push(L);
            lua_pushvalue(L, t);
            int top = lua_gettop(L);
            _decoding = true;
            _pausedAt = PbNative.Pause(L);
            try { DecodeMessage(L, data, 0, msg, top, 0, fresh: false); }
            finally { PbNative.Resume(L, _pausedAt); }
            // The result is on top here. It moves down over the name table, and cutting the stack
            // there leaves it as the one value added.
            lua_replace(L, _names);
            lua_settop(L, _names);
        }
        finally
        {
            _names = saved;
            _pausedAt = savedPause;
            _decoding = savedDecoding;
        }
    }

    /// <summary>
    /// The next field of <paramref name="msg"/> the schema knows, with its target type found and its wire type
    /// checked (a packed run of a repeated scalar passes); unknown fields are skipped. False at the message's end.
    /// </summary>
    bool NextKnownField(ref PbReader r, PbMessage msg, out PbField f, out object? target, out ulong tag)
    {
        while (!r.AtEnd)
        {
            int tagAt = r.Offset;
            tag = r.Varint();
            // The low three bits are the wire type and the rest is the field number: tag 18 gives
            // wire type 2 (18 & 7) and field 2 (18 >> 3).
            var wire = (WireType)(tag & 7);
            ulong num = tag >> 3;
            // Checked before the cast to int below, so a huge number cannot wrap round to a field
            // that exists. Offsets in error texts count from 1.
            if (num == 0 || num > 0x1FFFFFFF) throw new PbDecodeException($"invalid field number {num} at offset {tagAt + 1}");
            var found = msg.Field((int)num);
            if (found == null)
            {
                r.Skip(wire, (int)num);
                continue;
            }
            f = found;
            // An enum whose type is not found keeps a null target and decodes as a plain number; a
            // message or group cannot be built without its type, so that throws.
            target = f.Type is FieldType.Message or FieldType.Enum or FieldType.Group ? _schema.Target(f) : null;
            if (target == null && f.Type is FieldType.Message or FieldType.Group)
                throw new PbDecodeException($"type '{f.TypeName.TrimStart('.')}' does not exists");
            var expected = WireOf(f.Type);
            bool packedRun = f.Repeated && wire == WireType.LengthDelimited && PbField.IsPackable(f.Type);
            if (wire != expected && !packedRun)
                throw new PbDecodeException($"type mismatch for field '{f.Name}' at offset {tagAt + 1}, {WireName(expected)} expected for type {TypeName(f)}, got {WireName(wire)}");
            // The reader now stands at the value, which the caller has to consume before it asks
            // for the next field.
            return true;
        }
        f = null!;
        target = null;
        tag = 0;
        return false;
    }

    /// <summary>
    /// The next key (field 1) or value (field 2) of a map entry, checked as any field is; anything else the
    /// entry holds is skipped, so that only those two slots are ever written.
    /// </summary>
    bool NextEntryField(ref PbReader r, PbMessage entry, out PbField f, out object? target)
    {
        while (NextKnownField(ref r, entry, out f, out target, out ulong tag))
        {
            if (f.Number is 1 or 2 && !f.Repeated) return true;
            // NextKnownField skips only fields the schema lacks, so the value of a known but
            // unwanted one is still unread here.
            r.Skip((WireType)(tag & 7), f.Number);
        }
        return false;
    }

    /// <param name="fresh">True when <paramref name="t"/> is a table this decode just made: nothing in it needs checking.</param>
    void DecodeMessage(IntPtr L, ReadOnlySpan<byte> data, int offset, PbMessage msg, int t, int depth, bool fresh)
    {
        // Checked before this level pushes anything, since each level needs Lua stack slots of its
        // own. The root has depth 0, so depths up to MaxDepth - 1 pass.
        if (depth >= MaxDepth || !EnsureStack(L, depth)) throw new PbDecodeException($"message nested too deeply in type '{msg.FullName[1..]}'");
        // One bit per field, addressed by its index: 64 fields need one word, 65 need two, and
        // index 70 is bit 6 of word 1. Up to 512 fields fit the stack buffer.
        int words = (msg.Fields.Count + 63) >> 6;
        Span<ulong> seen = words <= 8 ? stackalloc ulong[words] : new ulong[words];
        // stackalloc does not promise zeroed memory, and a stray bit would make FillDefaults take
        // a missing field for one that was decoded.
        seen.Clear();
        var r = new PbReader(data, offset);
        while (NextKnownField(ref r, msg, out var f, out var target, out ulong tag))
        {
            bool packedRun = (WireType)(tag & 7) != WireOf(f.Type); // the only mismatch the check lets through
            seen[f.Index >> 6] |= 1UL << (f.Index & 63);

            if (f.Repeated)
            {
                if (target is PbMessage { IsMapEntry: true } entry)
                {
                    // The table is fetched before the entry's body is read, because its size is
                    // estimated by looking ahead from the reader's present position.
                    int map = FieldTable(L, t, f, ref r, tag, packed: false, hash: true);
                    var body = r.LengthDelimited(out int at);
                    DecodeMapEntry(L, body, at, entry, map, depth + 1);
                    lua_settop(L, map - 1);
                    continue;
                }
                int list = FieldTable(L, t, f, ref r, tag, packedRun, hash: false);
                // Items are appended, so a list split over several runs, or one already in the
                // caller's table, keeps what it has: after 2 items, a packed run of 3 fills
                // indexes 3 to 5.
                int n = (int)lua_objlen(L, list);
                if (packedRun)
                {
                    // C# evaluates arguments left to right, so at is set by the first before it is
                    // passed as the second. It keeps error offsets relative to the whole input.
                    var run = new PbReader(r.LengthDelimited(out int at), at);
                    while (!run.AtEnd)
                    {
                        PushScalar(L, ref run, f);
                        lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    PushValue(L, ref r, f, target, depth);
                    lua_rawseti(L, list, ++n);
                }
                lua_settop(L, list - 1);
                continue;
            }
            // The key is pushed first and the value built above it; the lua_rawset after the
            // branches pops both.
            lua_rawgeti(L, _names, f.Slot);
            if (target is PbMessage sub)
            {
                var body = r.LengthDelimited(out int at);
                // A message seen twice merges into the table of the first, as protobuf parsers do.
                lua_pushvalue(L, -1);
                lua_rawget(L, t);
                // Nil (the first occurrence) or any other value that is not a table gives way to a
                // new one. A table found here may hold keys already, hence fresh: false for it.
                if (lua_type(L, -1) != LUA_TTABLE)
                {
                    lua_settop(L, -2);
                    lua_createtable(L, 0, sub.Fields.Count);
                    DecodeMessage(L, body, at, sub, lua_gettop(L), depth + 1, fresh: true);
                }
                else DecodeMessage(L, body, at, sub, lua_gettop(L), depth + 1, fresh: false);
            }
            else PushScalar(L, ref r, f);
            lua_rawset(L, t);
            // Stores the member's name under the oneof's name. A later member overwrites it, so it
            // names the last one decoded.
            if (f.Oneof is { } oneof)
            {
                lua_rawgeti(L, _names, oneof.Slot);
                lua_rawgeti(L, _names, f.Slot);
                lua_rawset(L, t);
            }
        }
        // Defaults go in before the hook runs, so that the hook is given the completed table.
        FillDefaults(L, msg, t, seen, depth, fresh);
        if (state.Hooks && msg.HookRef > 0) RunHook(L, msg.HookRef, t);
    }

    /// <summary>Pushes the value of a non-packed occurrence: a scalar, or a decoded message (after its hook).</summary>
    void PushValue(IntPtr L, ref PbReader r, PbField f, object? target, int depth)
    {
        if (target is PbMessage m)
        {
            var body = r.LengthDelimited(out int at);
            lua_createtable(L, 0, m.Fields.Count);
            DecodeMessage(L, body, at, m, lua_gettop(L), depth + 1, fresh: true);
        }
        else PushScalar(L, ref r, f);
    }

    /// <summary>
    /// Sets one pair in the map, or nothing when key or value ends up nil. Both have a reserved
    /// stack slot, top + 1 and top + 2, picked by field number, so they may come in either order
    /// and the last of a duplicate wins.
    /// </summary>
    void DecodeMapEntry(IntPtr L, ReadOnlySpan<byte> data, int offset, PbMessage entry, int map, int depth)
    {
        var kf = entry.Field(1);
        var vf = entry.Field(2);
        int top = lua_gettop(L);
        lua_pushnil(L); // key
        lua_pushnil(L); // value
        var r = new PbReader(data, offset);
        while (NextEntryField(ref r, entry, out var ef, out var target))
        {
            PushValue(L, ref r, ef, target, depth);
            lua_replace(L, top + ef.Number);
        }
        // A missing key or value is its type's default.
        if (lua_type(L, top + 1) == LUA_TNIL)
        {
            if (kf == null) { lua_settop(L, top); return; }
            PushDefault(L, kf);
            lua_replace(L, top + 1);
        }
        if (lua_type(L, top + 2) == LUA_TNIL && vf != null)
        {
            if (_schema.Target(vf) is PbMessage vm)
            {
                // Decoding empty data gives the missing message its own defaults and hook, just as
                // if an empty one had been sent.
                lua_createtable(L, 0, vm.Fields.Count);
                DecodeMessage(L, default, r.Offset, vm, lua_gettop(L), depth + 1, fresh: true);
            }
            else PushDefault(L, vf);
            lua_replace(L, top + 2);
        }
        // lua_rawset raises a Lua error for a nil key, and a nil value would erase an earlier
        // entry with the same key.
        if (lua_type(L, top + 1) == LUA_TNIL || lua_type(L, top + 2) == LUA_TNIL)
        {
            lua_settop(L, top);
            return;
        }
        lua_rawset(L, map);
        lua_settop(L, top);
    }

    /// <summary>
    /// Pushes t[f.Name], creating an empty table there when it holds none, sized for the records of this field
    /// that follow (so a long list is not grown step by step); returns its index.
    /// </summary>
    int FieldTable(IntPtr L, int t, PbField f, ref PbReader r, ulong tag, bool packed, bool hash)
    {
        lua_rawgeti(L, _names, f.Slot);
        lua_rawget(L, t);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            // A packed item takes at least one byte, so the run's byte length is enough slots for
            // its items. The cap stops a large count from reserving more than 4096 slots up front;
            // the table still grows past that as items arrive.
            int expected = Math.Min(packed ? r.PeekLength() : r.CountRun(tag), 4096);
            lua_createtable(L, hash ? 0 : expected, hash ? expected : 0);
            // The lookup above consumed the key, so it is pushed again. Storing a copy of the
            // table leaves the table itself on top for the caller.
            lua_rawgeti(L, _names, f.Slot);
            lua_pushvalue(L, -2);
            lua_rawset(L, t);
        }
        return lua_gettop(L);
    }

    /// <summary>
    /// Reads exactly one value from the reader and pushes exactly one Lua value, which the callers'
    /// stack arithmetic relies on.
    /// </summary>
    void PushScalar(IntPtr L, ref PbReader r, PbField f)
    {
        switch (f.Type)
        {
            case FieldType.Double: lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
            case FieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
            case FieldType.Int64: PbValues.PushInt64(L, r.Varint(), false, state.Int64Mode); break;
            case FieldType.Uint64: PbValues.PushInt64(L, r.Varint(), true, state.Int64Mode); break;
            // A negative int32 is sent sign-extended to 64 bits; the cast keeps the low 32, so ten
            // bytes of varint for -1 come back as -1.
            case FieldType.Int32: lua_pushnumber(L, (int)r.Varint()); break;
            case FieldType.Fixed64: PbValues.PushInt64(L, r.Fixed64(), true, state.Int64Mode); break;
            case FieldType.Fixed32: lua_pushnumber(L, r.Fixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case FieldType.String:
            case FieldType.Bytes: LuaValues.PushBytes(L, r.LengthDelimited(out _)); break;
            case FieldType.Uint32: lua_pushnumber(L, (uint)r.Varint()); break;
            case FieldType.Enum: PushEnum(L, f, (int)r.Varint()); break;
            case FieldType.Sfixed32: lua_pushnumber(L, (int)r.Fixed32()); break;
            case FieldType.Sfixed64: PbValues.PushInt64(L, r.Fixed64(), false, state.Int64Mode); break;
            // ZigZag alternates signs: 1 is -1, 2 is 1, 3 is -2.
            case FieldType.Sint32: lua_pushnumber(L, PbReader.ZigZag32((uint)r.Varint())); break;
            case FieldType.Sint64: PbValues.PushInt64(L, (ulong)PbReader.ZigZag64(r.Varint()), false, state.Int64Mode); break;
            default: throw new PbDecodeException($"field '{f.Name}': groups are not supported");
        }
    }

    void PushEnum(IntPtr L, PbField f, int number)
    {
        // A number without a name in the enum is pushed as it is, so values the schema does not
        // know are kept.
        if (state.EnumAsName && _schema.Target(f) is PbEnum e && e.SlotByNumber.TryGetValue(number, out int slot))
            lua_rawgeti(L, _names, slot);
        else lua_pushnumber(L, number);
    }

    static string WireName(WireType w) => w switch
    {
        WireType.Varint => "varint",
        WireType.Fixed64 => "64bit",
        WireType.LengthDelimited => "bytes",
        WireType.StartGroup => "gstart",
        WireType.EndGroup => "gend",
        WireType.Fixed32 => "32bit",
        _ => "invalid",
    };

    static string TypeName(PbField f) => f.Type.ToString().ToLowerInvariant();

    // ---- Defaults ----

    bool UsesDefaults(PbMessage msg) => state.DefaultMode == PbDefaultMode.Copy || state.DefaultMode == PbDefaultMode.Auto && msg.Proto3;

    /// <summary>After decoding: default values of fields the data left out, by the state's default options.</summary>
    void FillDefaults(IntPtr L, PbMessage msg, int t, ReadOnlySpan<ulong> seen, int depth, bool fresh)
    {
        bool copy = UsesDefaults(msg);
        // A negative version marks a table set by a script; one generated by PushDefaults carries
        // the option version it was built under.
        bool custom = msg.DefaultsRef > 0 && msg.DefaultsVersion < 0;
        if (state.DefaultMode == PbDefaultMode.Metatable)
        {
            PushDefaultsMetatable(L, msg);
            lua_setmetatable(L, t);
        }
        else if (copy && custom)
        {
            // A table set by pb.defaults(type, table): its entries fill the keys the data left out.
            lua_rawgeti(L, LUA_REGISTRYINDEX, msg.DefaultsRef);
            int d = lua_gettop(L);
            // lua_next needs the previous key left on top, so each path below removes the value
            // and keeps one copy of the key. Values go in by reference: a table among them is
            // shared by the messages that receive it.
            lua_pushnil(L);
            while (lua_next(L, d) != 0)
            {
                lua_pushvalue(L, -2);
                lua_rawget(L, t);
                bool absent = lua_type(L, -1) == LUA_TNIL;
                lua_settop(L, -2);
                if (absent)
                {
                    lua_pushvalue(L, -2);
                    lua_insert(L, -2);
                    lua_rawset(L, t);
                }
                else lua_settop(L, -2);
            }
            lua_settop(L, d - 1);
            // The script's table stands in for the schema's scalar defaults; the array and message
            // options still apply below.
            copy = false;
        }
        bool arrays = state.DecodeDefaultArray, messages = state.DecodeDefaultMessage;
        if (!copy && !arrays && !messages) return;
        var fields = msg.Fields;
        for (int i = 0; i < fields.Count; i++)
        {
            if ((seen[i >> 6] & (1UL << (i & 63))) != 0) continue;
            var f = fields[i];
            bool isMessage = f.Type is FieldType.Message or FieldType.Group && _schema.Target(f) is PbMessage;
            // Each kind of field has its own switch: repeated ones (maps too) follow the array
            // option, messages the message option, and scalars copy. Members of a oneof get no
            // default, since that would look like a choice made by the data.
            if (f.Repeated ? !arrays : isMessage ? !messages || f.InOneof : !copy || f.InOneof) continue;
            // For a type A with a field a of type A, the root gets a default a, but that inner A
            // finds its type in the chain and leaves its own a out.
            if (isMessage && !f.Repeated && _defaultChain.Contains((PbMessage)_schema.Target(f)!)) continue;
            lua_rawgeti(L, _names, f.Slot);
            // A table that existed before this call may hold a value the data did not send this
            // time; it is kept.
            if (!fresh)
            {
                lua_pushvalue(L, -1);
                lua_rawget(L, t);
                if (lua_type(L, -1) != LUA_TNIL)
                {
                    lua_settop(L, -3);
                    continue;
                }
                lua_settop(L, -2);
            }
            if (f.Repeated) lua_createtable(L, 0, 0);
            else if (isMessage)
            {
                var m = (PbMessage)_schema.Target(f)!;
                _defaultChain.Add(m);
                try
                {
                    lua_createtable(L, 0, m.Fields.Count);
                    DecodeMessage(L, default, 0, m, lua_gettop(L), depth + 1, fresh: true);
                }
                finally { _defaultChain.RemoveAt(_defaultChain.Count - 1); }
            }
            else PushDefault(L, f);
            lua_rawset(L, t);
        }
    }

    /// <summary>{ __index = defaults } for use_default_metatable, cached per type.</summary>
    void PushDefaultsMetatable(IntPtr L, PbMessage msg)
    {
        PushDefaults(L, msg);
        if (msg.DefaultsMetaRef > 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, msg.DefaultsMetaRef);
            lua_pushstring_index(L);
            lua_rawget(L, -2);
            // The cached metatable is good only while its __index is the very table just pushed.
            // After an option change or a new script table it is not, and it is replaced.
            bool same = lua_rawequal(L, -1, -3) != 0;
            lua_settop(L, -2);
            if (same)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -2);
            PbState.Unref(L, ref msg.DefaultsMetaRef);
        }
        lua_createtable(L, 0, 1);
        lua_pushstring_index(L);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_remove(L, -2);
        lua_pushvalue(L, -1);
        // luaL_ref pops the copy and leaves the metatable for the caller. TapeDefaults discards
        // that one and hands this reference to the builder.
        msg.DefaultsMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    static void lua_pushstring_index(IntPtr L) => LuaValues.PushString(L, "__index");

    /// <summary>Pushes the type's defaults table: the one a script set, or one built from the schema for the current options.</summary>
    public void PushDefaults(IntPtr L, PbMessage msg)
    {
        // A script's table is valid under any options; a generated one only under those it was
        // built with, as enum names and 64-bit values depend on them.
        if (msg.DefaultsRef > 0 && (msg.DefaultsVersion < 0 || msg.DefaultsVersion == state.OptionVersion))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, msg.DefaultsRef);
            return;
        }
        PbState.Unref(L, ref msg.DefaultsRef);
        // This can be called outside a decode, when no name table is on the stack, so it pushes
        // its own and removes it from under the result.
        int saved = _names;
        try
        {
            _names = state.Names.Push(L);
            lua_createtable(L, 0, msg.Fields.Count);
            int d = lua_gettop(L);
            foreach (var f in msg.Fields)
            {
                if (f.Repeated || f.InOneof) continue;
                // Leaves out messages, groups and enums whose type is not found; an enum with a
                // known type stays.
                if (f.Type is FieldType.Message or FieldType.Enum or FieldType.Group && _schema.Target(f) is not PbEnum) continue;
                lua_rawgeti(L, _names, f.Slot);
                PushDefault(L, f);
                lua_rawset(L, d);
            }
            lua_remove(L, _names);
        }
        finally { _names = saved; }
        lua_pushvalue(L, -1);
        msg.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        msg.DefaultsVersion = state.OptionVersion;
    }

    /// <summary>A scalar field's default: its declared default value, else zero, "", false or the enum's first value.</summary>
    public void PushDefault(IntPtr L, PbField f)
    {
        // An enum default may be pushed as a name, so _names has to be valid here. Messages push
        // nil, which callers store as an absent key or treat as a missing map part.
        string? d = f.Default;
        switch (f.Type)
        {
            case FieldType.String: LuaValues.PushString(L, d ?? ""); break;
            case FieldType.Bytes: PbValues.PushSpan(L, d == null ? default : Unescape(d)); break;
            case FieldType.Bool: lua_pushboolean(L, d == "true" ? 1 : 0); break;
            case FieldType.Enum: PushEnum(L, f, EnumDefault(f)); break;
            case FieldType.Float or FieldType.Double: lua_pushnumber(L, FloatDefault(d)); break;
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64 or FieldType.Uint64 or FieldType.Fixed64:
                PbValues.PushInt64(L, IntegerDefault(d), f.Type is FieldType.Uint64 or FieldType.Fixed64, state.Int64Mode);
                break;
            case FieldType.Message or FieldType.Group: lua_pushnil(L); break;
            default: lua_pushnumber(L, Integer32Default(f)); break;
        }
    }

    // The parts of a declared default that both decoders write, each in its own form.

    int EnumDefault(PbField f) =>
        _schema.Target(f) is not PbEnum en ? 0 : f.Default != null && en.ByName.TryGetValue(f.Default, out int n) ? n : en.First;

    /// <summary>
    /// The spellings inf, -inf and nan are matched by hand, and the invariant culture keeps 1.5
    /// from being read by a locale that uses a decimal comma.
    /// </summary>
    static double FloatDefault(string? d) => d switch
    {
        null => 0,
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(d, System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Returns raw 64 bits, 0 when no default is declared; the caller decides by field type whether
    /// they are signed.
    /// </summary>
    static ulong IntegerDefault(string? d)
    {
        ulong bits = 0;
        if (d != null) PbValues.TryParse(System.Text.Encoding.ASCII.GetBytes(d), out bits);
        return bits;
    }

    /// <summary>
    /// Each branch converts to double on its own, so the low bits 0xFFFFFFFF give 4294967295 for
    /// uint32 and -1 for int32.
    /// </summary>
    static double Integer32Default(PbField f)
    {
        ulong bits = IntegerDefault(f.Default);
        return f.Type is FieldType.Uint32 or FieldType.Fixed32 ? (uint)bits : (int)bits;
    }

    /// <summary>protoc writes a bytes default with C escapes (\n, \\, \ooo octal, \xhh).</summary>
    static byte[] Unescape(string s)
    {
        var o = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // A backslash that ends the string has nothing to escape and is kept as a plain byte.
            if (c != '\\' || i + 1 >= s.Length) { o.Add((byte)c); continue; }
            c = s[++i];
            switch (c)
            {
                case 'n': o.Add(10); break;
                case 'r': o.Add(13); break;
                case 't': o.Add(9); break;
                case 'a': o.Add(7); break;
                case 'b': o.Add(8); break;
                case 'f': o.Add(12); break;
                case 'v': o.Add(11); break;
                case 'x':
                    int h = 0, k = 0;
                    // Takes at most two hex digits: \x4a gives 4 * 16 + 10 = 74. With no digit
                    // after the x the byte is 0.
                    while (k < 2 && i + 1 < s.Length && PbValues.HexValue((byte)s[i + 1]) >= 0) { h = h * 16 + PbValues.HexValue((byte)s[++i]); k++; }
                    o.Add((byte)h);
                    break;
                case >= '0' and <= '7':
                    int v = c - '0';
                    // The first digit is already in v, so at most two more follow: \101 goes 1, 8,
                    // 65. A value above 255 keeps its low eight bits.
                    for (k = 0; k < 2 && i + 1 < s.Length && s[i + 1] >= '0' && s[i + 1] <= '7'; k++) v = v * 8 + (s[++i] - '0');
                    o.Add((byte)v);
                    break;
                // Covers the escaped backslash and quotes, which stand for themselves.
                default: o.Add((byte)c); break;
            }
        }
        return o.ToArray();
    }
}
