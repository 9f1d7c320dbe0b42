/*
 * Checks schema-driven encoding and decoding by comparing `pb` with protoc in both directions. The
 * constructor loads the fixture's schema into Lua and defines the globals `pb` and `eq`. A typical
 * test has protoc encode text, passes the bytes to Lua as the global `data`, and checks the
 * decoded table there; the `Bytes` helper brings Lua's own encodings back for protoc to decode.
 * Options, hooks and globals such as `m` carry over from one script to the next within a test, so
 * the order of calls matters.
 */
namespace Ravo.Lua.Tests.Pb;

/// <summary>pb against the reference compiler: schemas from .proto text, bytes from protoc --encode and back through protoc --decode.</summary>
public class PbProtocTests : LuaTest, IClassFixture<PbSchemaFixture>
{
    readonly PbSchemaFixture _schema;

    public PbProtocTests(PbSchemaFixture schema)
    {
        _schema = schema;
        Lua.OpenModule("pb");
        Lua.SetGlobal("schema", new LuaByteBuffer(schema.Set));
        Run("""
            pb = require 'pb'
            assert(pb.load(schema))
            function eq(got, want, what)
              if got ~= want and not (got ~= got and want ~= want) then
                error(string.format('%s: got %s (%s), want %s (%s)', what or '?', tostring(got), type(got), tostring(want), type(want)), 2)
              end
            end
            """);
    }

    /// <summary>
    /// Evaluates a Lua expression and returns its string result as raw bytes. The expression is
    /// wrapped in a global function, redefined on each call, so that it can be invoked with
    /// LuaByteBuffer as the result type; encoded messages are not text. It runs at the Invoke,
    /// after Lua has compiled it, and sees globals only.
    /// </summary>
    byte[] Bytes(string expression)
    {
        Run("function __get() return " + expression + " end");
        using var f = Lua.GetFunction("__get")!;
        return f.Invoke<LuaByteBuffer>().ToArray();
    }

    /// <summary>
    /// The same message as `FullTable`, in protoc's text format. Its byte escapes are octal and
    /// Lua's are decimal, so \303\251 here is \195\169 there. Change both constants together, along
    /// with the checks in the test that uses them.
    /// </summary>
    const string FullText = """
        d: -2.5 f: 0.25 i64: -9000000000 u64: 18446744073709551615 i32: -7 fx64: 123456789012 fx32: 4000000000
        b: true s: "h\303\251llo" by: "\000\001\377" u32: 4294967295 color: BLUE sfx32: -5 sfx64: -9223372036854775808
        si32: -2147483648 si64: 9223372036854775807
        packed: [1, -2, 300] zigzags: [-1, 1] loose: [4, 5] names: "a" names: ""
        item { name: "in oneof" count: 3 }
        one { name: "one" child { name: "grandchild" } }
        list { name: "x" } list { count: 2 }
        maybe: 0
        colors: [RED, BLUE, NONE]
        """;

    /// <summary>
    /// Mixes accepted input forms on purpose of coverage: enums by name and by number (-2 is BLUE),
    /// and large 64-bit integers as '#' text, because 18446744073709551615 has no exact double.
    /// </summary>
    const string FullTable = """
        { d = -2.5, f = 0.25, i64 = -9000000000, u64 = '#18446744073709551615', i32 = -7, fx64 = 123456789012,
          fx32 = 4000000000, b = true, s = 'h\195\169llo', by = '\0\1\255', u32 = 4294967295, color = 'BLUE',
          sfx32 = -5, sfx64 = '#-9223372036854775808', si32 = -2147483648, si64 = '#9223372036854775807',
          packed = { 1, -2, 300 }, zigzags = { -1, 1 }, loose = { 4, 5 }, names = { 'a', '' },
          item = { name = 'in oneof', count = 3 }, one = { name = 'one', child = { name = 'grandchild' } },
          list = { { name = 'x' }, { count = 2 } }, maybe = 0, colors = { 'RED', -2, 'NONE' } }
        """;

    [Fact]
    public void Encoding_every_field_kind_gives_the_bytes_protoc_writes_and_decoding_protoc_bytes_gives_the_table()
    {
        var reference = _schema.Protoc.Encode("t.proto", "t.Scalars", FullText);
        // Equal bytes also require protoc's field order and its choice of packed or separate
        // values, although a Lua table has no field order of its own. Hex makes a mismatch
        // readable.
        Assert.Equal(Convert.ToHexString(reference), Convert.ToHexString(Bytes($"pb.encode('t.Scalars', {FullTable})")));

        Lua.SetGlobal("data", new LuaByteBuffer(reference));
        // `choice` is the oneof's name, not a field: the decoder stores there which member was
        // set. The unset member `text` stays nil, whereas an ordinary proto3 field such as the
        // grandchild's count reads as 0.
        Run("""
            local m = pb.decode('t.Scalars', data)
            eq(m.d, -2.5, 'd') eq(m.f, 0.25, 'f') eq(m.i64, -9000000000, 'i64') eq(m.u64, '#18446744073709551615', 'u64')
            eq(m.i32, -7, 'i32') eq(m.fx64, 123456789012, 'fx64') eq(m.fx32, 4000000000, 'fx32') eq(m.b, true, 'b')
            eq(m.s, 'h\195\169llo', 's') eq(m.by, '\0\1\255', 'by') eq(m.u32, 4294967295, 'u32') eq(m.color, 'BLUE', 'color')
            eq(m.sfx32, -5, 'sfx32') eq(m.sfx64, '#-9223372036854775808', 'sfx64') eq(m.si32, -2147483648, 'si32')
            eq(m.si64, '#9223372036854775807', 'si64')
            eq(table.concat(m.packed, ','), '1,-2,300') eq(table.concat(m.zigzags, ','), '-1,1') eq(table.concat(m.loose, ','), '4,5')
            eq(#m.names, 2) eq(m.names[2], '')
            eq(m.choice, 'item', 'oneof name') eq(m.item.name, 'in oneof') eq(m.item.count, 3) eq(m.text, nil)
            eq(m.one.child.name, 'grandchild') eq(m.one.child.count, 0, 'proto3 default in a nested message')
            eq(#m.list, 2) eq(m.list[1].name, 'x') eq(m.list[2].count, 2) eq(m.list[2].name, '')
            eq(m.maybe, 0, 'optional field present with its zero value')
            eq(table.concat(m.colors, ','), 'RED,BLUE,NONE')
            """);
    }

    [Fact]
    public void Maps_and_oneofs_survive_protoc_text_to_pb_and_back()
    {
        const string text = """
            items { key: "a" value { name: "A" count: 1 } }
            items { key: "b" value { } }
            labels { key: -5 value: "minus five" }
            labels { key: 7 value: "" }
            text: "chosen"
            """;
        var original = _schema.Protoc.Encode("t.proto", "t.Scalars", text);
        Lua.SetGlobal("data", new LuaByteBuffer(original));
        Run("""
            m = pb.decode('t.Scalars', data)
            eq(m.items.a.name, 'A') eq(m.items.a.count, 1) eq(m.items.b.name, '', 'empty map value gets its defaults')
            eq(m.labels[-5], 'minus five') eq(m.labels[7], '') eq(m.choice, 'text') eq(m.text, 'chosen') eq(m.item, nil)
            """);
        // Uses the global `m` left by the script above; a local would be out of reach here.
        var again = Bytes("pb.encode('t.Scalars', m)");
        // Compares protoc's rendering of both messages, not the bytes, because the wire format
        // fixes no order for map entries.
        Assert.Equal(_schema.Protoc.Decode("t.proto", "t.Scalars", original), _schema.Protoc.Decode("t.proto", "t.Scalars", again));
        // A map entry with its key or value left out reads as that type's default.
        Lua.SetGlobal("data", new LuaByteBuffer(_schema.Protoc.Encode("t.proto", "t.Scalars", "labels { value: \"no key\" } items { key: \"k\" }")));
        // The missing integer key becomes 0, and the missing message value becomes an item with
        // its own defaults.
        Run("m = pb.decode('t.Scalars', data) eq(m.labels[0], 'no key') eq(m.items.k.count, 0)");
    }

    [Fact]
    public void Extensions_are_fields_of_the_type_they_extend()
    {
        var original = _schema.Protoc.Encode("t2.proto", "t2.Old", "a: 1 [t2.note]: \"ext\" [t2.marks]: 3 [t2.marks]: 4");
        Lua.SetGlobal("data", new LuaByteBuffer(original));
        Run("m = pb.decode('t2.Old', data) eq(m.a, 1) eq(m.note, 'ext') eq(table.concat(m.marks, ','), '3,4')");
        // pb.field returns the name first and the number second, so index 1 is the field number,
        // which arrives in C# as a double.
        Assert.Equal(100.0, Run("return pb.field('t2.Old', 'note')")[1]);
        // Lua uses the extension's short name, while protoc prints its full name in brackets.
        string decoded = _schema.Protoc.Decode("t2.proto", "t2.Old", Bytes("pb.encode('t2.Old', { note = 'back', marks = { 9 } })"));
        Assert.Equal("[t2.note]: \"back\"\n[t2.marks]: 9\n", decoded);
    }

    [Fact]
    public void Packed_and_unpacked_repeated_fields_read_either_way_and_empty_proto2_packed_lists_are_written()
    {
        // protoc writes loose (packed = false) one tag per value, packed as one run; pb reads both forms for both.
        Lua.SetGlobal("data", new LuaByteBuffer(Convert.FromHexString("A201020102" + "A0010A")));
        // A2 01 is 162, or 20 * 8 + 2: field 20 as a run, here of two bytes holding 1 and 2. A0 01
        // is 160, the same field as a single varint, holding 10. Values from both forms join one
        // list in wire order.
        Run("m = pb.decode('t.Scalars', data) eq(table.concat(m.packed, ','), '1,2,10', 'a packed run, then one value unpacked')");
        // B2 01 is 178, or 22 * 8 + 2, so field 22 arrives as a two-byte run although its schema
        // says unpacked.
        Lua.SetGlobal("data", new LuaByteBuffer(Convert.FromHexString("B2010203 04".Replace(" ", ""))));
        Run("m = pb.decode('t.Scalars', data) eq(table.concat(m.loose, ','), '3,4', 'unpacked read packed')");
        Assert.Equal("", Convert.ToHexString(Bytes("pb.encode('t.Scalars', { packed = {} })")));
        // 22 is field 4 with a length, and 00 is that length. Only the packed list leaves a trace;
        // an empty unpacked list has no value to carry a tag.
        Assert.Equal("2200", Convert.ToHexString(Bytes("pb.encode('t2.Old', { packed = {}, plain = {} })")));
    }

    /// <summary>
    /// The value columns are Lua source, so the inner quotes decide between text and number. The
    /// number option keeps 2^53 plain and turns to '#' text at 2^53 + 1, where doubles lose
    /// exactness. The two text options already use '#' for 2^32, yet leave -1 a number.
    /// </summary>
    [Theory]
    [InlineData("int64_as_number", "9007199254740992", "'#9007199254740993'", "'#-9223372036854775808'", "'#18446744073709551615'", "4294967296", "-1")]
    [InlineData("int64_as_string", "'#9007199254740992'", "'#9007199254740993'", "'#-9223372036854775808'", "'#18446744073709551615'", "'#4294967296'", "-1")]
    [InlineData("int64_as_hexstring", "'#0x20000000000000'", "'#0x20000000000001'", "'#-0x8000000000000000'", "'#0xFFFFFFFFFFFFFFFF'", "'#0x100000000'", "-1")]
    public void Int64_extremes_round_trip_in_every_int64_option(string option, string twoPow53, string twoPow53Plus1, string min, string umax, string twoPow32, string minusOne)
    {
        // Has to come before the decode, which picks the form of each 64-bit value from the
        // current option.
        Run($"pb.option '{option}'");
        const string text = "i64: 9007199254740992 si64: 9007199254740993 sfx64: -9223372036854775808 u64: 18446744073709551615 fx64: 4294967296 zigzags: -1";
        Lua.SetGlobal("data", new LuaByteBuffer(_schema.Protoc.Encode("t.proto", "t.Scalars", text)));
        Run($"""
            m = pb.decode('t.Scalars', data)
            eq(m.i64, {twoPow53}, 'i64') eq(m.si64, {twoPow53Plus1}, 'si64') eq(m.sfx64, {min}, 'sfx64')
            eq(m.u64, {umax}, 'u64') eq(m.fx64, {twoPow32}, 'fx64') eq(m.zigzags[1], {minusOne}, 'zigzags')
            """);
        // What comes out goes back in unchanged, in any of the accepted spellings.
        Assert.Equal(_schema.Protoc.Decode("t.proto", "t.Scalars", _schema.Protoc.Encode("t.proto", "t.Scalars", text)),
            _schema.Protoc.Decode("t.proto", "t.Scalars", Bytes("pb.encode('t.Scalars', m)")));
        // The '#' may be left out of quoted numbers, and hexadecimal takes a minus sign before its
        // 0x.
        Assert.Equal("i64: -9223372036854775808\nu64: 18446744073709551615\nsi64: -1\n",
            _schema.Protoc.Decode("t.proto", "t.Scalars", Bytes("pb.encode('t.Scalars', { i64 = '#-0x8000000000000000', u64 = '18446744073709551615', si64 = '#-1' })")));
    }

    [Fact]
    public void Scalars_at_their_edges_round_trip()
    {
        // Each value is encoded alone and must come back identical. Strings of 300 and 200 bytes
        // need a two-byte length prefix, which starts at 128. 'NONE' is the zero value: proto3
        // leaves it out of the bytes, and the decoder's default restores it. For 0.1 the expected
        // result is the nearest float widened to a double.
        Run("""
            local edges = {
              d = { 1.7976931348623157e308, -4.9e-324, 1/0, -1/0 }, f = { 3.4028234663852886e38, -1.401298464324817e-45, 1/0 },
              i32 = { 2147483647, -2147483648 }, u32 = { 4294967295, 1 }, si32 = { 2147483647, -2147483648 },
              fx32 = { 4294967295 }, sfx32 = { 2147483647, -2147483648 }, b = { true },
              s = { string.rep('x', 300), '\0' }, by = { string.rep('\255', 200) },
              i64 = { '#9223372036854775807', '#-9223372036854775808', -9007199254740992 },
              u64 = { '#18446744073709551615' }, si64 = { '#-9223372036854775808', '#9223372036854775807' },
              fx64 = { '#18446744073709551615' }, sfx64 = { '#9223372036854775807', '#-9223372036854775808' },
              color = { 'NONE', 'RED', 'BLUE' },
            }
            for field, values in pairs(edges) do
              for _, v in ipairs(values) do
                local m = pb.decode('t.Scalars', pb.encode('t.Scalars', { [field] = v }))
                eq(m[field], v, field)
              end
            end
            local nan = pb.decode('t.Scalars', pb.encode('t.Scalars', { d = 0/0 })).d
            eq(nan ~= nan, true, 'NaN')
            -- float keeps float precision; integers given as doubles are truncated toward zero
            eq(pb.decode('t.Scalars', pb.encode('t.Scalars', { f = 0.1 })).f, 0.10000000149011612, 'float precision')
            eq(pb.decode('t.Scalars', pb.encode('t.Scalars', { i32 = -2.9 })).i32, -2, 'truncation')
            eq(pb.decode('t.Scalars', pb.encode('t.Scalars', { i32 = '12' })).i32, 12, 'numeric text')
            eq(pb.decode('t.Scalars', pb.encode('t.Scalars', { s = 12.5 })).s, '12.5', 'number into a string field')
            """);
    }

    [Fact]
    public void Enums_decode_by_name_or_value_and_encode_from_either()
    {
        // -2 and 'BLUE' give the same bytes, so protoc prints the name for both.
        Assert.Equal("color: BLUE\ncolors: RED\ncolors: BLUE\n", _schema.Protoc.Decode("t.proto", "t.Scalars", Bytes("pb.encode('t.Scalars', { color = -2, colors = { 'RED', 'BLUE' } })")));
        Lua.SetGlobal("data", new LuaByteBuffer(_schema.Protoc.Encode("t.proto", "t.Scalars", "color: 77 colors: [1, 99]")));
        Run("m = pb.decode('t.Scalars', data) eq(m.color, 77, 'unknown value stays a number') eq(m.colors[1], 'RED') eq(m.colors[2], 99)");
        // The option outlives this script and still governs the defaults query below, until
        // 'enum_as_name' switches it back.
        Run("pb.option 'enum_as_value' m = pb.decode('t.Scalars', pb.encode('t.Scalars', { color = 'BLUE' })) eq(m.color, -2)");
        Run("eq(pb.defaults('t.Scalars').color, 0, 'defaults follow the option')");
        Run("pb.option 'enum_as_name' eq(pb.decode('t.Scalars', '').color, 'NONE')");
        Assert.Equal(new object?[] { -2.0 }, Run("return pb.enum('t.Color', 'BLUE')"));
        // The lookup runs either way, from name to number or number to name, and type names work
        // with or without the leading dot.
        Assert.Equal(new object?[] { "RED" }, Run("return pb.enum('.t.Color', 1)"));
        // Also pins the iteration order: BLUE comes last although -2 is the smallest value. The
        // function wrapper turns the loop into an expression, which Eval needs.
        Assert.Equal("NONE=0,RED=1,BLUE=-2,", Eval("(function() local s = '' for n, v in pb.fields('t.Color') do s = s .. n .. '=' .. v .. ',' end return s end)()"));
    }

    [Fact]
    public void Default_values_follow_each_default_option()
    {
        // The sections run in sequence on one state, so each starts from the options the last one
        // left; that is why the array and message options are switched off again after use. With
        // the metatable option, a missing field is absent under rawget and is answered by __index,
        // which is the very table pb.defaults returns. A table set by the script replaces the
        // schema defaults as a whole, so even its unknown key `extra` reaches the decoded message.
        Run("""
            -- auto (the default): proto3 messages get their zero values, proto2 messages nothing
            local m3 = pb.decode('t.Scalars', '')
            eq(m3.i32, 0) eq(m3.s, '') eq(m3.b, false) eq(m3.color, 'NONE') eq(m3.i64, 0)
            eq(m3.packed, nil) eq(m3.one, nil) eq(m3.text, nil, 'no defaults for oneof members') eq(m3.maybe, nil, 'nor for optional ones')
            local m2 = pb.decode('t2.Old', '')
            eq(next(m2), nil, 'proto2 gets nothing')

            pb.option 'use_default_values'
            m2 = pb.decode('t2.Old', '')
            eq(m2.a, 42) eq(m2.s, 'hi') eq(m2.e, 'B') eq(m2.big, '#-9223372036854775808') eq(m2.raw, '\1\2')
            eq(m2.flag, true) eq(m2.x, 1/0) eq(m2.zero, 0) eq(m2.packed, nil)

            pb.option 'no_default_values'
            eq(next(pb.decode('t.Scalars', '')), nil, 'nothing at all')

            pb.option 'use_default_metatable'
            m3 = pb.decode('t.Scalars', pb.encode('t.Scalars', { i32 = 5 }))
            eq(rawget(m3, 's'), nil) eq(m3.s, '') eq(m3.i32, 5)
            eq(getmetatable(m3).__index, pb.defaults('t.Scalars'))

            pb.option 'no_default_values'
            pb.option 'decode_default_array'
            m3 = pb.decode('t.Scalars', '')
            eq(type(m3.packed), 'table') eq(next(m3.packed), nil) eq(type(m3.items), 'table') eq(type(m3.list), 'table')
            eq(m3.i32, nil)
            pb.option 'no_decode_default_array'

            pb.option 'auto_default_values'
            pb.option 'decode_default_message'
            m3 = pb.decode('t.Scalars', '')
            eq(m3.one.name, '') eq(m3.one.count, 0)
            eq(m3.one.child, nil, 'a type that holds itself stops there')
            eq(m3.item, nil, 'oneof members stay out')
            pb.option 'no_decode_default_message'

            -- a defaults table set by the script fills what the data left out
            pb.option 'use_default_values'
            local old = pb.defaults('t2.Old', { a = 7, extra = 'kept' })
            eq(old.a, 42, 'setting returns the previous table')
            m2 = pb.decode('t2.Old', pb.encode('t2.Old', { s = 'given' }))
            eq(m2.a, 7) eq(m2.extra, 'kept') eq(m2.s, 'given')
            pb.defaults('t2.Old', nil)
            eq(pb.defaults('t2.Old').a, 42, 'nil goes back to the schema defaults')
            """);
    }

    [Fact]
    public void Proto3_default_values_are_left_out_unless_encode_default_values_is_set()
    {
        // Zero is recognised in each accepted form, including the text '#0' and the enum name
        // 'NONE'.
        Assert.Equal("", Convert.ToHexString(Bytes("pb.encode('t.Scalars', { i32 = 0, s = '', b = false, color = 'NONE', d = 0, i64 = '#0' })")));
        // presence: optional, oneof members and proto2 fields are written even at zero
        Assert.Equal("num: 0\nmaybe: 0\n", _schema.Protoc.Decode("t.proto", "t.Scalars", Bytes("pb.encode('t.Scalars', { maybe = 0, num = 0 })")));
        Assert.Equal("zero: 0\n", _schema.Protoc.Decode("t2.proto", "t2.Old", Bytes("pb.encode('t2.Old', { zero = 0 })")));
        Run("pb.option 'encode_default_values'");
        // 28 is field 5 as a varint and 4A is field 9 with a length, each followed by 00. Fields
        // missing from the table are still not written.
        Assert.Equal("28004A00", Convert.ToHexString(Bytes("pb.encode('t.Scalars', { i32 = 0, s = '' })")));
    }

    [Fact]
    public void Hooks_replace_decoded_messages_and_encode_hooks_turn_values_into_tables()
    {
        // Registering a hook and enabling hooks are separate steps. The count of 4 comes from
        // `one`, two list entries and one map value. An encode hook may return nil to keep the
        // value, as it does for { name = 'z' }. The collector checks cover three cases: stopped
        // stays stopped, running stays running, and a restart made inside a hook is not undone.
        // The failing hook goes last, showing that its error reaches the caller's pcall with its
        // message.
        Run("""
            local seen = 0
            eq(pb.hook('t.Item', function(t) seen = seen + 1; return { wrapped = t.name } end), nil, 'no previous hook')
            local data = pb.encode('t.Scalars', { one = { name = 'a' }, list = { { name = 'b' }, { name = 'c' } }, items = { k = { name = 'd' } } })
            local m = pb.decode('t.Scalars', data)
            eq(m.one.name, 'a', 'hooks are off by default') eq(seen, 0)
            pb.option 'enable_hooks'
            m = pb.decode('t.Scalars', data)
            eq(m.one.wrapped, 'a') eq(m.list[2].wrapped, 'c') eq(m.items.k.wrapped, 'd') eq(seen, 4)
            eq(pb.decode('t.Item', pb.encode('t.Item', { name = 'top' })).wrapped, 'top', 'the top message too')
            pb.hook('t.Item', function(t) end)
            eq(pb.decode('t.Scalars', data).one.name, 'a', 'a nil result keeps the table')
            pb.option 'disable_hooks'

            pb.encode_hook('t.Item', function(v) if type(v) == 'string' then return { name = v } end end)
            eq(pcall(pb.encode, 't.Scalars', { one = 'x' }), false, 'encode hooks are off by default')
            pb.option 'enable_enchooks'
            m = pb.decode('t.Scalars', pb.encode('t.Scalars', { one = 'x', list = { 'y', { name = 'z' } } }))
            eq(m.one.name, 'x') eq(m.list[1].name, 'y') eq(m.list[2].name, 'z')
            eq(type(pb.encode_hook('t.Item')), 'function')

            -- the decoder holds the collector only while it runs: the script's setting, or a hook's, stands
            pb.hook('t.Item', function(t) return t end)
            pb.option 'enable_hooks'
            collectgarbage('stop') pb.decode('t.Scalars', data) eq(collectgarbage('isrunning'), false)
            collectgarbage('restart') pb.decode('t.Scalars', data) eq(collectgarbage('isrunning'), true)
            pb.hook('t.Item', function(t) collectgarbage('restart') return t end)
            collectgarbage('stop') pb.decode('t.Scalars', data) eq(collectgarbage('isrunning'), true)
            pb.option 'disable_hooks'

            pb.hook('t.Item', function() error('hook failed') end)
            pb.option 'enable_hooks'
            local ok, e = pcall(pb.decode, 't.Item', '')
            eq(ok, false) eq(e:find('hook failed', 1, true) ~= nil, true, e)
            """);
    }

    [Fact]
    public void States_keep_separate_schemas_and_options()
    {
        // pb.state() reads the current state, while pb.state(nil) installs a fresh one, so the
        // explicit nil matters. Installing returns the state it replaces, which is how `second` is
        // obtained. `first` still has 'enum_as_value' when it returns, so its color reads 0 and
        // not 'NONE'. After the loop `second` is reinstalled, so the last temporary state is no
        // longer current when the collections run.
        Run("""
            local first = pb.state()
            pb.option 'enum_as_value'
            local prev = pb.state(nil)
            eq(prev, first, 'installing returns the previous state')
            eq(pb.type('t.Item'), nil, 'a fresh state is empty')
            eq(pcall(pb.encode, 't.Item', {}), false)
            assert(pb.load(schema))
            eq(pb.decode('t.Scalars', '').color, 'NONE', 'options belong to the state')
            local second = pb.state(first)
            eq(pb.state(), first)
            eq(pb.decode('t.Scalars', '').color, 0)
            pb.clear()
            eq(pb.type('t.Item'), nil)
            pb.state(second)
            eq(pb.type('t.Item'), '.t.Item', 'clearing one state leaves the other')
            eq(tostring(second):match('^pb.State: '), 'pb.State: ')
            eq(pcall(pb.state, {}), false)
            -- states nobody holds are collected
            for i = 1, 200 do pb.state(nil); pb.load(schema) end
            pb.state(second)
            collectgarbage('collect') collectgarbage('collect')
            eq(pb.type('t.Item'), '.t.Item')
            """);
    }

    [Fact]
    public void Loading_a_type_again_keeps_its_hooks_and_a_table_holding_itself_is_an_error()
    {
        // Hooks and custom defaults belong to the type and must survive a reload of the same
        // schema. The table whose child is itself would recurse without end, so the encoder has to
        // stop at a depth limit. Each '@' yields one result, and 100,000 of them must raise an
        // error, not overrun the Lua stack.
        Run("""
            pb.hook('t.Item', function(t) t.hooked = true return t end)
            pb.defaults('t.Item', { name = 'custom' })
            assert(pb.load(schema))
            eq(type(pb.hook('t.Item')), 'function') eq(pb.defaults('t.Item').name, 'custom')
            local t = { name = 'loop' }
            t.child = t
            local ok, e = pcall(pb.encode, 't.Item', t)
            eq(ok, false) eq(e:find('nested too deeply', 1, true) ~= nil, true, e)
            eq(pcall(pb.unpack, '', string.rep('@', 100000)), false)
            """);
    }

    [Fact]
    public void Schema_queries_answer_nil_for_unknown_names_and_clear_removes_one_field()
    {
        // Order matters, as t.Item is taken apart step by step: `count` by name, `name` by its
        // number 1, then the type itself. Once `count` is gone, the encoder skips that key without
        // an error. Later checks use t.Scalars, which survives. The buffer starts with bytes 40
        // and 1, which is field 5 (5 * 8) set to 1, so decoding the result gives both i32 = 1 and
        // the appended string.
        Run("""
            eq(pb.type('t.Nope'), nil) eq(pb.field('t.Nope', 'x'), nil) eq(pb.enum('t.Nope', 1), nil)
            eq(pb.field('t.Item', 'nope'), nil) eq(pb.enum('t.Color', 'NOPE'), nil)
            local name, number, ftype, default, label, oneof = pb.field('t.Scalars', 'item')
            eq(name, 'item') eq(number, 31) eq(ftype, '.t.Item') eq(label, 'optional') eq(oneof, 'choice')
            eq(select(5, pb.field('t.Scalars', 'packed')), 'packed') eq(select(5, pb.field('t.Scalars', 'loose')), 'repeated')
            eq(select(4, pb.field('t2.Old', 'a')), '42')
            eq(select(3, pb.type('t.Scalars.ItemsEntry')), 'map')
            eq(pb.field('t.Color', 'BLUE'), 'BLUE') eq(select(2, pb.field('t.Color', 'BLUE')), -2)
            pb.clear('t.Item', 'count')
            eq(pb.field('t.Item', 'count'), nil) eq(pb.field('t.Item', 'name'), 'name')
            local m = pb.decode('t.Item', pb.encode('t.Item', { name = 'n', count = 5 }))
            eq(m.count, nil) eq(m.name, 'n')
            pb.clear('t.Item', 1)
            eq(pb.field('t.Item', 'name'), nil)
            pb.clear('t.Item')
            eq(pb.type('t.Item'), nil) eq(pb.type('t.Scalars'), '.t.Scalars')
            eq(pb.typefmt('int32'), 'i') eq(pb.typefmt('sint64'), 'J') eq(pb.typefmt('string'), 't') eq(pb.typefmt('bytes'), 's')
            local s = pb.slice.new(pb.encode('t.Scalars', { s = 'sliced' }))
            eq(pb.decode('t.Scalars', s).s, 'sliced', 'decoding a slice') eq(#s, 0, 'reads it to its end')
            local b = pb.buffer.new('\40\1')
            eq(pb.encode('t.Scalars', { s = 'buffered' }, b), b)
            eq(pb.decode('t.Scalars', b:result()).s, 'buffered', 'encoding into a buffer appends') eq(pb.decode('t.Scalars', b:result()).i32, 1)
            eq(pb.typefmt('.t.Color'), 'v') eq(pb.typefmt('.t.Scalars'), 'S') eq(pb.typefmt('nonsense'), nil)
            """);
    }
}
