/*
 * Exercises the low-level half of the `pb` module, where a string of format letters, not a schema,
 * says how bytes are written and read. The constructor opens the module and defines two Lua
 * globals, `pb` and the checker `eq`, which the later scripts use. Most tests are one Lua script
 * whose failed `eq` raises an error; the format-letter and file tests also compare results in C#.
 * Expected bytes are spelled out, so packing and unpacking cannot agree on a shared mistake.
 */
namespace Ravo.Lua.Tests.Pb;

/// <summary>Raw wire values: pb.pack/unpack, slices, buffers, conv, hex and io, checked against the wire format by hand.</summary>
public class PbPackTests : LuaTest
{
    public PbPackTests()
    {
        Lua.OpenModule("pb");
        // `eq` compares without conversion, so 1 and '1' differ, and it lets NaN match NaN, which
        // Lua's own comparison does not. Error level 2 blames the line that called `eq`.
        Run("""
            pb = require 'pb'
            function eq(got, want, what)
              if got ~= want and not (got ~= got and want ~= want) then
                error(string.format('%s: got %s (%s), want %s (%s)', what or '?', tostring(got), type(got), tostring(want), type(want)), 2)
              end
            end
            """);
    }

    /// <summary>
    /// Varints carry seven bits per byte, low group first: 300 is 2 * 128 + 44, so 44 with the
    /// continuation bit gives AC, then 02. A negative 'i' is widened to 64 bits and takes ten
    /// bytes, while 'j' zigzags -1 to 1 and needs one. Integers a double cannot hold exactly, such
    /// as 2^53 + 1, are given as text starting with '#'.
    /// </summary>
    [Theory]
    [InlineData("v", "300", "AC 02")]
    [InlineData("v", "'#18446744073709551615'", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("i", "-1", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("u", "4294967295", "FF FF FF FF 0F")]
    [InlineData("j", "-1", "01")]
    [InlineData("j", "-2147483648", "FF FF FF FF 0F")]
    [InlineData("J", "'#-9223372036854775808'", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("I", "'#-9223372036854775808'", "80 80 80 80 80 80 80 80 80 01")]
    [InlineData("U", "'#9007199254740993'", "81 80 80 80 80 80 80 10")]
    [InlineData("b", "true", "01")]
    [InlineData("d", "4294967295", "FF FF FF FF")]
    [InlineData("x", "1", "01 00 00 00")]
    [InlineData("y", "-2", "FE FF FF FF")]
    [InlineData("q", "'#72623859790382856'", "08 07 06 05 04 03 02 01")]
    [InlineData("X", "1", "01 00 00 00 00 00 00 00")]
    [InlineData("Y", "-1", "FF FF FF FF FF FF FF FF")]
    [InlineData("f", "1.5", "00 00 C0 3F")]
    [InlineData("F", "-2", "00 00 00 00 00 00 00 C0")]
    [InlineData("s", "'abc'", "03 61 62 63")]
    [InlineData("t", "''", "00")]
    [InlineData("S", "'\\8\\1'", "02 08 01")]
    [InlineData("c", "'raw'", "72 61 77")]
    public void Every_format_letter_writes_the_wire_bytes_and_reads_them_back(string letter, string value, string hex)
    {
        Assert.Equal(hex, Eval($"pb.tohex(pb.pack('{letter}', {value}))"));
        // 'c' stores no length, so reading it back needs a start position and a count. In the
        // other branch tonumber gives nil for '#' text, plain strings and booleans, so those are
        // compared as they are.
        if (letter == "c") Assert.Equal(true, Eval($"select(1, pb.unpack(pb.fromhex('{hex}'), 'c', 1, 3)) == {value}"));
        else Run($"local v = {value} eq(pb.unpack(pb.fromhex('{hex}'), '{letter}'), tonumber(v) or v, '{letter}')");
    }

    [Fact]
    public void Unpack_reads_several_values_moves_by_position_letters_and_reports_truncation()
    {
        // The packed bytes are 96 01 for 150, 02 68 69 for 'hi' at positions 3 to 5, four bytes
        // for 7 from position 6, then eight for 0.5. Hence '@' reports 3 before the string and 6
        // after it, and '*' with 6 lands where '+' with 5 does from position 1. The lone byte 128
        // promises a continuation that never comes.
        Run("""
            local data = pb.pack('vsdF', 150, 'hi', 7, 0.5)
            local a, s, d, f = pb.unpack(data, 'vsdF')
            eq(a, 150) eq(s, 'hi') eq(d, 7) eq(f, 0.5)
            eq(select('#', pb.unpack(data, 'vs')), 2)
            eq(pb.unpack(data, 's', 3), 'hi', 'start position')
            local pos, s2, pos2 = pb.unpack(data, '@s@', 3)
            eq(pos, 3) eq(s2, 'hi') eq(pos2, 6)
            eq(pb.unpack(data, '*d', 1, 6), 7, 'absolute move')
            eq(pb.unpack(data, '+d', 1, 5), 7, 'relative move')
            local ok, e = pcall(pb.unpack, '\128', 'v')
            eq(ok, false) eq(e:match('invalid varint value at offset 1$') ~= nil, true, e)
            ok, e = pcall(pb.unpack, data, 'z')
            eq(e:match("invalid formater: 'z'") ~= nil, true, e)
            ok, e = pcall(pb.unpack, '\5ab', 's')
            eq(e:match('un%-finished bytes') ~= nil, true, e)
            eq(pcall(pb.pack, 'v', {}), false)
            """);
    }

    [Fact]
    public void Slices_read_nested_views_with_levels()
    {
        // The inner run is six bytes and the whole is ten. After the tag 10 is read, enter
        // consumes the length byte and narrows the view to positions 3 to 8; leave widens it
        // again, so the next read starts at field 4's tag. Unlike pb.unpack, a slice's unpack
        // takes no start position, so the 3 after 'c' is the count.
        Run("""
            local slice = require 'pb.slice'
            eq(slice, pb.slice)
            -- field 1: a nested run holding field 2 = 7 and field 3 = 'ok'; then field 4 = 9
            local inner = pb.pack('vvvs', 2 * 8, 7, 3 * 8 + 2, 'ok')
            local s = slice.new(pb.pack('vsvv', 1 * 8 + 2, inner, 4 * 8, 9))
            eq(s:level(), 1) eq(#s, 10)
            local remaining, pos = s:len()
            eq(remaining, 10) eq(pos, 1)
            eq(s:unpack('v'), 10, 'tag of the nested field')
            eq(s:enter(), s)
            eq(s:level(), 2)
            local p, start, stop = s:level(2)
            eq(p, 3) eq(start, 3) eq(stop, 8)
            eq(select(2, s:unpack('vv')), 7)
            local tag, text = s:unpack('vs')
            eq(tag, 26) eq(text, 'ok') eq(#s, 0)
            eq(pcall(s.unpack, s, 'v'), false, 'a view ends where its run ends')
            local _, level = s:leave()
            eq(level, 1)
            eq(select(2, s:unpack('vv')), 9)
            eq(s:len(), 0)
            s:reset()
            eq(s:unpack('v'), 10, 'reset rewinds')
            s:reset('\8\42')
            eq(select(2, s:unpack('vv')), 42)
            eq(pb.decode ~= nil, true)
            eq(tostring(s):match('^pb.Slice: 0x') ~= nil, true)
            s:delete()
            eq(pcall(s.unpack, s, 'v'), false, 'a deleted slice is an error, not a crash')
            eq(select(2, slice.new('abcdef', 2, 4):unpack('c', 3)), nil)
            eq(slice.new('abcdef', 2, 4):unpack('c', 3), 'bcd', 'range of the data')
            """);
    }

    [Fact]
    public void Buffers_collect_packed_values_and_encoded_messages()
    {
        // The buffer ends up as 'abc', AC 02 at positions 4 and 5, then 01 78 for the
        // length-prefixed 'x'. Resetting a buffer to itself is the delicate case: source and
        // target are the same, so emptying it before copying would lose 'z'.
        Run("""
            local buffer = require 'pb.buffer'
            local b = buffer.new('ab', 'c')
            eq(b:len(), 3) eq(#b, 3)
            eq(b:pack('v', 300), b)
            b:pack('s', 'x')
            eq(b:result(), 'abc\172\2\1x')
            eq(pb.result(b, 4, 5), '\172\2') eq(b:result(-1), 'x')
            eq(pb.tohex(b), '61 62 63 AC 02 01 78')
            b:reset('z')
            eq(b:result(), 'z')
            b:reset(b)
            eq(b:result(), 'z', 'resetting to itself keeps its bytes')
            b:reset()
            eq(b:len(), 0)
            eq(tostring(b):match('^pb.Buffer: 0x') ~= nil, true)
            b:delete()
            eq(pcall(b.len, b), false)
            eq(pcall(b.pack, b, 'q', 1), false)
            """);
    }

    [Fact]
    public void Conv_round_trips_and_hex_round_trips()
    {
        // Zigzag maps -1 to 1, 1 to 2 and -2 to 3. Float and double conversions expose the raw bit
        // pattern as an integer: 1.5 needs '#' text as a double, while 0 fits a plain number.
        Run("""
            local conv = require 'pb.conv'
            eq(conv.encode_int32(2^31), -2^31) eq(conv.encode_int32(-1), -1) eq(conv.encode_uint32(-1), 2^32 - 1)
            eq(conv.encode_sint32(-1), 1) eq(conv.encode_sint32(1), 2) eq(conv.decode_sint32(3), -2)
            eq(conv.decode_sint32(conv.encode_sint32(-2147483648)), -2147483648)
            eq(conv.encode_sint64('#-9223372036854775808'), '#18446744073709551615')
            eq(conv.decode_sint64('#18446744073709551615'), '#-9223372036854775808')
            eq(conv.decode_sint64(conv.encode_sint64(-12345)), -12345)
            eq(conv.encode_float(1.5), 0x3FC00000) eq(conv.decode_float(0x3FC00000), 1.5)
            eq(conv.decode_float(conv.encode_float(0.1)), 0.10000000149011612)
            eq(conv.encode_double(1.5), '#4609434218613702656') eq(conv.decode_double(conv.encode_double(-0.1)), -0.1)
            eq(conv.encode_double(0), 0)
            local all = {} for i = 0, 255 do all[#all + 1] = string.char(i) end
            all = table.concat(all)
            eq(pb.fromhex(pb.tohex(all)), all)
            eq(pb.fromhex('0a-FF zz 1'), '\10\255', 'non-hex characters are skipped, a lone digit dropped')
            eq(pb.tohex('\1\2\3', 2), '02 03') eq(pb.tohex(''), '')
            """);
    }

    [Fact]
    public void Io_writes_and_reads_files_in_binary_mode()
    {
        string path = Path.Combine(ScriptDir, "out.bin");
        // Passed as a global, so backslashes in the path are not read as Lua escapes.
        Lua.SetGlobal("path", path);
        Run("""
            local io = require 'pb.io'
            eq(io.dump(path, 'a\0', pb.pack('v', 300)), true)
            eq(io.read(path), 'a\0\172\2')
            local none, e = io.read(path .. '.missing')
            eq(none, nil) eq(e:match('No such file or directory$') ~= nil, true, e)
            """);
        // Checks the file without pb.io, so a text-mode change undone by its own read would still
        // show.
        Assert.Equal(new byte[] { (byte)'a', 0, 0xAC, 0x02 }, File.ReadAllBytes(path));
    }
}
