/*
 * Checks the pb module in both directions, with Google.Protobuf as the reference for bytes and
 * parsed messages. The constructor loads a descriptor set made of well-known types and the
 * hand-built test.Scalars, and xUnit runs it again for each test case. ScalarsFile, ScalarsBytes
 * and ScalarsTable describe the same message as schema, wire bytes and Lua table, so a field
 * changed in one must change in the others. Data moves between C# and Lua through Lua globals such
 * as data and m, and ReadBuffer brings encoded bytes back.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Ravo.Lua.Tests.Pb;

/// <summary>The pb module against bytes made by Google.Protobuf for the same messages.</summary>
public class PbTests : LuaTest
{
    public PbTests()
    {
        Lua.OpenModule("pb");
        // The generated C# classes carry their own serialized file descriptors, so this set needs
        // neither .proto files nor protoc.
        var set = new FileDescriptorSet();
        foreach (var file in new[] { Struct.Descriptor.File, Int64Value.Descriptor.File, Duration.Descriptor.File, FileDescriptorProto.Descriptor.File })
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        set.File.Add(ScalarsFile());
        Lua.SetGlobal("schema", new LuaByteBuffer(set.ToByteArray()));
        // Leaves pb as a Lua global that the chunks in the tests rely on. A failed load stops the
        // test here.
        Assert.Equal(true, Run("pb = require 'pb'; return pb.load(schema)")[0]);
    }

    /// <summary>proto3 test.Scalars: every scalar type, packed and unpacked repeated fields, an enum and a map.</summary>
    static FileDescriptorProto ScalarsFile()
    {
        // Each Add below appends one field. Names, numbers and types must agree with the tags and
        // write calls in ScalarsBytes.
        var msg = new DescriptorProto { Name = "Scalars" };
        void Add(string name, int number, FieldType type, Label label = Label.Optional, string? typeName = null, bool? packed = null)
        {
            var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
            if (typeName != null) f.TypeName = typeName;
            // A null packed leaves the option unset, which in proto3 means packed for numeric
            // fields. That differs from an explicit false, which loose uses.
            if (packed != null) f.Options = new FieldOptions { Packed = packed.Value };
            msg.Field.Add(f);
        }
        Add("d", 1, FieldType.Double);
        Add("f", 2, FieldType.Float);
        Add("i64", 3, FieldType.Int64);
        Add("u64", 4, FieldType.Uint64);
        Add("i32", 5, FieldType.Int32);
        Add("fx64", 6, FieldType.Fixed64);
        Add("fx32", 7, FieldType.Fixed32);
        Add("b", 8, FieldType.Bool);
        Add("s", 9, FieldType.String);
        Add("by", 12, FieldType.Bytes);
        Add("u32", 13, FieldType.Uint32);
        Add("color", 14, FieldType.Enum, typeName: ".test.Color");
        Add("sfx32", 15, FieldType.Sfixed32);
        Add("sfx64", 16, FieldType.Sfixed64);
        Add("si32", 17, FieldType.Sint32);
        Add("si64", 18, FieldType.Sint64);
        Add("packed", 20, FieldType.Int32, Label.Repeated);
        Add("zigzags", 21, FieldType.Sint64, Label.Repeated);
        Add("loose", 22, FieldType.Int32, Label.Repeated, packed: false);
        Add("names", 23, FieldType.String, Label.Repeated);
        // A map is declared as a repeated message whose nested entry type has MapEntry set, with
        // the key as field 1 and the value as field 2.
        Add("labels", 24, FieldType.Message, Label.Repeated, ".test.Scalars.LabelsEntry");
        msg.NestedType.Add(new DescriptorProto
        {
            Name = "LabelsEntry",
            Options = new MessageOptions { MapEntry = true },
            Field =
            {
                new FieldDescriptorProto { Name = "key", Number = 1, Type = FieldType.Int32, Label = Label.Optional },
                new FieldDescriptorProto { Name = "value", Number = 2, Type = FieldType.String, Label = Label.Optional },
            },
        });
        var file = new FileDescriptorProto { Name = "test/scalars.proto", Package = "test", Syntax = "proto3" };
        file.MessageType.Add(msg);
        // The first value is 0, as proto3 requires. RED is 3 rather than 1, so confusing a value's
        // number with its position in the list shows up as a failure.
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Color",
            Value = { new EnumValueDescriptorProto { Name = "NONE", Number = 0 }, new EnumValueDescriptorProto { Name = "RED", Number = 3 } },
        });
        return file;
    }

    /// <summary>test.Scalars as Google.Protobuf's writer puts it, fields in number order.</summary>
    static byte[] ScalarsBytes(bool withUnknown = false)
    {
        // Written by hand, tag by tag, because test.Scalars has no generated C# class. The order
        // counts, since the encoding test compares whole byte strings.
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(1, WireFormat.WireType.Fixed64); o.WriteDouble(-2.5);
        o.WriteTag(2, WireFormat.WireType.Fixed32); o.WriteFloat(0.25f);
        o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt64(-9_000_000_000);
        o.WriteTag(4, WireFormat.WireType.Varint); o.WriteUInt64(1UL << 52);
        // A negative int32 is sign-extended to 64 bits before it is written, so -7 takes ten
        // varint bytes, not five.
        o.WriteTag(5, WireFormat.WireType.Varint); o.WriteInt32(-7);
        o.WriteTag(6, WireFormat.WireType.Fixed64); o.WriteFixed64(123456789012);
        o.WriteTag(7, WireFormat.WireType.Fixed32); o.WriteFixed32(4000000000);
        o.WriteTag(8, WireFormat.WireType.Varint); o.WriteBool(true);
        o.WriteTag(9, WireFormat.WireType.LengthDelimited); o.WriteString("héllo");
        // One unknown field for each of the four wire types written here. They sit between known
        // fields 9 and 12, so skipping one by the wrong length would spoil the fields that follow.
        if (withUnknown)
        {
            o.WriteTag(99, WireFormat.WireType.Varint); o.WriteInt64(5);
            o.WriteTag(98, WireFormat.WireType.LengthDelimited); o.WriteString("ignored");
            o.WriteTag(97, WireFormat.WireType.Fixed32); o.WriteFixed32(1);
            o.WriteTag(96, WireFormat.WireType.Fixed64); o.WriteFixed64(1);
        }
        o.WriteTag(12, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 1, 0, 255));
        o.WriteTag(13, WireFormat.WireType.Varint); o.WriteUInt32(3000000000);
        o.WriteTag(14, WireFormat.WireType.Varint); o.WriteEnum(3);
        o.WriteTag(15, WireFormat.WireType.Fixed32); o.WriteSFixed32(-5);
        o.WriteTag(16, WireFormat.WireType.Fixed64); o.WriteSFixed64(-6);
        // Zigzag maps -100 to 199, which fits in two bytes. Reading it as a plain varint would
        // give 199.
        o.WriteTag(17, WireFormat.WireType.Varint); o.WriteSInt32(-100);
        o.WriteTag(18, WireFormat.WireType.Varint); o.WriteSInt64(-200000000000);
        // The body is 13 bytes: one for 1, ten for -2 and two for 300.
        WritePacked(o, 20, s => { s.WriteInt32(1); s.WriteInt32(-2); s.WriteInt32(300); });
        WritePacked(o, 21, s => { s.WriteSInt64(-1); s.WriteSInt64(1); });
        // Unpacked, so the tag is repeated in front of each value.
        o.WriteTag(22, WireFormat.WireType.Varint); o.WriteInt32(4);
        o.WriteTag(22, WireFormat.WireType.Varint); o.WriteInt32(5);
        o.WriteTag(23, WireFormat.WireType.LengthDelimited); o.WriteString("a");
        // An empty string inside a repeated field is still an element and keeps its tag and a zero
        // length. Dropping it as a default would shorten the list.
        o.WriteTag(23, WireFormat.WireType.LengthDelimited); o.WriteString("");
        // A map entry has the same length-prefixed framing as a packed list, so the helper serves
        // here too; the body is a small message with its own tags.
        WritePacked(o, 24, s => { s.WriteTag(1, WireFormat.WireType.Varint); s.WriteInt32(7); s.WriteTag(2, WireFormat.WireType.LengthDelimited); s.WriteString("seven"); });
        // The coded stream buffers its output, so without the flush the array could lack the last
        // bytes.
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// The length stands before the content on the wire, so the body goes to a side buffer first.
    /// WriteBytes then puts the length and the bytes after the tag.
    /// </summary>
    static void WritePacked(CodedOutputStream o, int field, Action<CodedOutputStream> body)
    {
        var inner = new MemoryStream();
        var s = new CodedOutputStream(inner);
        body(s);
        s.Flush();
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(inner.ToArray()));
    }

    /// <summary>
    /// Lua source for the values in ScalarsBytes. The raw literal leaves the escapes in by for Lua
    /// to read. labels has a single key, so the order in which Lua walks a table cannot change the
    /// encoded bytes.
    /// </summary>
    const string ScalarsTable = """
        { d = -2.5, f = 0.25, i64 = -9000000000, u64 = 2^52, i32 = -7, fx64 = 123456789012, fx32 = 4000000000,
          b = true, s = 'héllo', by = '\0\1\0\255', u32 = 3000000000, color = 'RED', sfx32 = -5, sfx64 = -6,
          si32 = -100, si64 = -200000000000, packed = { 1, -2, 300 }, zigzags = { -1, 1 }, loose = { 4, 5 },
          names = { 'a', '' }, labels = { [7] = 'seven' } }
        """;

    [Fact]
    public void Encoding_every_scalar_type_gives_the_bytes_google_protobuf_writes()
    {
        Run($"bytes = pb.encode('test.Scalars', {ScalarsTable})");
        Assert.Equal(Convert.ToHexString(ScalarsBytes()), Convert.ToHexString(ReadBuffer("bytes")));
    }

    /// <summary>The bytes of a Lua string expression.</summary>
    byte[] ReadBuffer(string expression)
    {
        // Wraps the expression in a global function, replacing the one from the previous call, so
        // that it can be invoked with a typed result. Asking for LuaByteBuffer returns raw bytes
        // rather than text. The expression is evaluated at the Invoke, so an encoding error
        // surfaces there.
        Run("function __get() return " + expression + " end");
        using var f = Lua.GetFunction("__get")!;
        return f.Invoke<LuaByteBuffer>().ToArray();
    }

    [Fact]
    public void Decoding_google_bytes_gives_every_value_and_skips_unknown_fields()
    {
        // The leading dot in the type name below is deliberate coverage: other tests use the name
        // without it, and both forms must resolve.
        Lua.SetGlobal("data", new LuaByteBuffer(ScalarsBytes(withUnknown: true)));
        Run("m = pb.decode('.test.Scalars', data)");
        Assert.Equal(true, Eval("""
            m.d == -2.5 and m.f == 0.25 and m.i64 == -9000000000 and m.u64 == 2^52 and m.i32 == -7
            and m.fx64 == 123456789012 and m.fx32 == 4000000000 and m.b == true and m.s == 'héllo'
            and m.by == '\0\1\0\255' and m.u32 == 3000000000 and m.color == 'RED' and m.sfx32 == -5
            and m.sfx64 == -6 and m.si32 == -100 and m.si64 == -200000000000
            and table.concat(m.packed, ',') == '1,-2,300' and table.concat(m.zigzags, ',') == '-1,1'
            and table.concat(m.loose, ',') == '4,5' and #m.names == 2 and m.names[2] == '' and m.labels[7] == 'seven'
            """));
        // Neither an unknown field's number nor the text it carried may turn up as a key.
        Assert.Null(Eval("m[99] or m.ignored"));
    }

    [Fact]
    public void Proto3_decoding_fills_missing_scalars_with_defaults_and_encoding_leaves_them_out()
    {
        // Zero bytes are a valid message with no fields set. Scalars then read as their defaults,
        // while a repeated field stays nil instead of becoming an empty table.
        Run("m = pb.decode('test.Scalars', '')");
        Assert.Equal(true, Eval("m.d == 0 and m.s == '' and m.b == false and m.color == 'NONE' and m.packed == nil"));
        Assert.Equal(0.0, Eval("#pb.encode('test.Scalars', { d = 0, s = '', b = false, color = 'NONE', i64 = 0 })"));
        // Decoding into a given table must return that same table and leave its unrelated keys
        // alone.
        Run("into = { keep = 1 }; r = pb.decode('test.Scalars', pb.encode('test.Scalars', { i32 = 5 }), into)");
        Assert.Equal(true, Eval("r == into and into.keep == 1 and into.i32 == 5"));
    }

    [Fact]
    public void Struct_messages_with_maps_oneofs_enums_and_lists_round_trip_with_google_protobuf()
    {
        var original = new Struct
        {
            Fields =
            {
                ["name"] = Value.ForString("x\0y"),
                ["n"] = Value.ForNumber(2.5),
                ["ok"] = Value.ForBool(false),
                ["list"] = Value.ForList(Value.ForNumber(1), Value.ForNull()),
                ["nested"] = Value.ForStruct(new Struct { Fields = { ["deep"] = Value.ForString("yes") } }),
            },
        };
        Lua.SetGlobal("data", new LuaByteBuffer(original.ToByteArray()));
        Run("m = pb.decode('google.protobuf.Struct', data)");
        // For a oneof, the decoded table also stores the name of the member that was set under the
        // oneof's own name, kind. That is how a false bool_value can be told from an unset one.
        Assert.Equal(true, Eval("""
            m.fields.name.kind == 'string_value' and m.fields.name.string_value == 'x\0y'
            and m.fields.n.number_value == 2.5 and m.fields.ok.kind == 'bool_value' and m.fields.ok.bool_value == false
            and m.fields.list.list_value.values[2].null_value == 'NULL_VALUE'
            and m.fields.nested.struct_value.fields.deep.string_value == 'yes'
            """));
        var again = Struct.Parser.ParseFrom(ReadBuffer("pb.encode('google.protobuf.Struct', m)"));
        // Compared as parsed messages, not bytes, because map entries may be written in a
        // different order.
        Assert.Equal(original, again);

        // These tables give no kind, so the encoder must go by the member that is present. A
        // number_value of 0 must still be written: left out as a default, it would parse back as a
        // Value with nothing set.
        Run("""
            built = pb.encode('google.protobuf.Struct', { fields = {
              a = { number_value = 0 }, b = { list_value = { values = { { string_value = 'q' }, { bool_value = true } } } } } })
            """);
        var parsed = Struct.Parser.ParseFrom(ReadBuffer("built"));
        Assert.Equal(Value.ForNumber(0), parsed.Fields["a"]);
        Assert.Equal(Value.ForList(Value.ForString("q"), Value.ForBool(true)), parsed.Fields["b"]);
    }

    [Fact]
    public void Proto2_descriptors_and_wrappers_round_trip_with_google_protobuf()
    {
        var original = FileDescriptorProto.Parser.ParseFrom(Struct.Descriptor.File.SerializedData);
        Lua.SetGlobal("data", new LuaByteBuffer(original.ToByteArray()));
        Run("fd = pb.decode('google.protobuf.FileDescriptorProto', data)");
        Assert.Equal("google.protobuf.Struct", Eval("fd.package .. '.' .. fd.message_type[1].name"));
        // The third message in struct.proto is ListValue, whose one field is repeated.
        Assert.Equal("LABEL_REPEATED", Eval("fd.message_type[3].field[1].label"));
        Assert.Null(Eval("fd.message_type[1].options")); // proto2: no defaults invented
        Assert.Equal(original, FileDescriptorProto.Parser.ParseFrom(ReadBuffer("pb.encode('google.protobuf.FileDescriptorProto', fd)")));

        // A double holds integers exactly up to 2^53 in magnitude, so this value survives as a Lua
        // number. long.MaxValue does not fit a double, which is why it is passed as a decimal
        // string further down.
        var big = new Int64Value { Value = -(1L << 53) };
        Lua.SetGlobal("data", new LuaByteBuffer(big.ToByteArray()));
        Assert.Equal(-(double)(1L << 53), Eval("pb.decode('google.protobuf.Int64Value', data).value"));
        Assert.Equal(long.MaxValue, Int64Value.Parser.ParseFrom(ReadBuffer("pb.encode('google.protobuf.Int64Value', { value = '9223372036854775807' })")).Value);
        Assert.Equal(new Duration { Seconds = -3, Nanos = -5 }, Duration.Parser.ParseFrom(ReadBuffer("pb.encode('google.protobuf.Duration', { seconds = -3, nanos = -5 })")));
    }

    [Fact]
    public void Schema_queries_answer_types_fields_enums_and_defaults()
    {
        Assert.Equal(new object?[] { ".test.Scalars", "Scalars", "message" }, Run("return pb.type('test.Scalars')"));
        Assert.Equal(new object?[] { ".test.Scalars.LabelsEntry", "LabelsEntry", "map" }, Run("return pb.type('.test.Scalars.LabelsEntry')"));
        Assert.Empty(Run("return pb.type('test.Nope')"));
        // Six results come back for a field, the last being the name of its oneof. The lookup
        // takes a name or, as in the next assertion, a number.
        Assert.Equal(new object?[] { "color", 14.0, ".test.Color", null, "optional", null }, Run("return pb.field('test.Scalars', 'color')"));
        Assert.Equal(new object?[] { "packed", 20.0, "int32", null, "packed", null }, Run("return pb.field('test.Scalars', 20)"));
        Assert.Equal(new object?[] { "number_value", 2.0, "double", null, "optional", "kind" }, Run("return pb.field('google.protobuf.Value', 'number_value')"));
        // Fields 1 to 9, 12 to 18 and 20 to 24 make 9 + 7 + 5 = 21. Adding a field to ScalarsFile
        // changes this count.
        Assert.Equal(21.0, Eval("(function() local n = 0 for name in pb.fields('test.Scalars') do n = n + 1 end return n end)()"));
        Assert.Equal(true, Eval("(function() for name, base, kind in pb.types() do if name == '.test.Color' then return kind == 'enum' end end end)()"));
        Assert.Equal(3.0, Eval("pb.enum('test.Color', 'RED')"));
        Assert.Equal("NONE", Eval("pb.enum('.test.Color', 0)"));
        Assert.Equal(true, Eval("pb.defaults('test.Scalars').color == 'NONE' and pb.defaults('test.Scalars').s == ''"));
        // The clears come last because the queries above need the schema. With no argument, clear
        // drops the google.protobuf types as well.
        Run("pb.clear('test.Scalars')");
        Assert.Empty(Run("return pb.type('test.Scalars')"));
        Run("pb.clear()");
        Assert.Empty(Run("return pb.type('google.protobuf.Struct')"));
    }

    /// <summary>
    /// The doubled backslashes reach Lua as decimal byte escapes, and offsets in the messages count
    /// from 1. Byte 40 is 5 * 8 + 0, field 5 as a varint; the 200 after it promises another byte
    /// that never comes, hence the error at offset 2. Bytes 159 and 6 make the tag 31 + 6 * 128 =
    /// 799, which is 99 * 8 + 7: field 99 with wire type 7.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('test.Scalars', { i32 = 'x' })", "test.lua:1: number expected for field 'i32', got string")]
    [InlineData("pb.encode('test.Scalars', { color = 'BLUE' })", "test.lua:1: can not encode unknown enum 'BLUE' at field 'color'")]
    [InlineData("pb.encode('test.Scalars', { packed = 3 })", "test.lua:1: table expected for field 'packed', got number")]
    [InlineData("pb.encode('test.Missing', {})", "test.lua:1: type 'test.Missing' does not exists")]
    [InlineData("pb.decode('test.Missing', '')", "test.lua:1: type 'test.Missing' does not exists")]
    [InlineData("pb.decode('test.Scalars', '\\40\\200')", "test.lua:1: invalid varint value at offset 2")]
    [InlineData("pb.decode('test.Scalars', '\\8\\1')", "test.lua:1: type mismatch for field 'd' at offset 1, 64bit expected for type double, got varint")]
    [InlineData("pb.decode('test.Scalars', '\\74\\5ab')", "test.lua:1: un-finished bytes (len 5 at offset 2)")]
    [InlineData("pb.decode('test.Scalars', '\\21\\1')", "test.lua:1: invalid fixed32 value at offset 2")]
    [InlineData("pb.decode('test.Scalars', '\\159\\6')", "test.lua:1: invalid wire type 7 for field 99 at offset 3")]
    [InlineData("pb.decode('test.Scalars', '\\0')", "test.lua:1: invalid field number 0 at offset 1")]
    [InlineData("pb.option('no_such_option')", "test.lua:1: invalid option 'no_such_option'")]
    public void Bad_input_is_a_lua_error_with_a_clear_message(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Run(chunk));
        Assert.Equal(message, e.Message);
    }

    // Each decoder directly (the plain decode and the decode into a given table): comparing them with each other cannot
    // see a check that both lose.
    [Theory]
    [InlineData("\\0", "invalid field number 0 at offset 1")]
    [InlineData("\\128\\128\\128\\128\\16\\0", "invalid field number 536870912 at offset 1")]
    [InlineData("\\8\\1", "type mismatch for field 'd' at offset 1, 64bit expected for type double, got varint")]
    [InlineData("\\42\\1\\1", "type mismatch for field 'i32' at offset 1, varint expected for type int32, got bytes")]
    [InlineData("\\53\\0\\0\\0\\0", "type mismatch for field 'fx64' at offset 1, 64bit expected for type fixed64, got 32bit")]
    [InlineData("\\72\\1", "type mismatch for field 's' at offset 1, bytes expected for type string, got varint")]
    [InlineData("\\40\\1\\0", "invalid field number 0 at offset 3")]
    // inside a map entry (labels, field 24), which has a reader of its own
    [InlineData("\\194\\1\\2\\0\\0", "invalid field number 0 at offset 4")]
    [InlineData("\\194\\1\\9\\9\\0\\0\\0\\0\\0\\0\\0\\0", "type mismatch for field 'key' at offset 4, varint expected for type int32, got 64bit")]
    [InlineData("\\194\\1\\2\\16\\1", "type mismatch for field 'value' at offset 4, bytes expected for type string, got varint")]
    public void Every_decoder_checks_field_numbers_and_wire_types(string bytes, string message)
    {
        // The third argument selects decoding into a table. In the data, 128 four times and then
        // 16 is the tag 2^32, giving field 2^29 = 536870912, one above the largest allowed number.
        // Bytes 194 and 1 are the tag of labels (24 * 8 + 2) and the next byte is the entry's
        // length, so errors inside the entry start at offset 4.
        foreach (var call in new[] { $"pb.decode('test.Scalars', '{bytes}')", $"pb.decode('test.Scalars', '{bytes}', {{}})" })
        {
            var e = Assert.Throws<LuaException>(() => Run(call));
            Assert.Equal("test.lua:1: " + message, e.Message);
        }
    }

    [Fact]
    public void Loading_something_that_is_not_a_descriptor_set_reports_false()
    {
        // Each of these bytes has the varint continuation bit set, so the first tag never ends.
        // Load reports this by its result, not by a Lua error.
        Assert.Equal(false, Run("return pb.load('\\255\\255\\255')")[0]);
    }
}
