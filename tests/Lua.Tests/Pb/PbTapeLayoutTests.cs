using System.Runtime.InteropServices;
using Ravo.Lua.Pb;

namespace Ravo.Lua.Tests.Pb;

/// <summary>
/// The tape entry is declared twice, as PbCodec.TapeEntry in C# and as pb_tape_entry in the decoder's FFI
/// declaration: entries written by C# must read back field for field through the FFI, at the same offsets.
/// </summary>
public class PbTapeLayoutTests : LuaTest
{
    [Fact]
    public void The_ffi_declaration_reads_what_the_csharp_struct_writes()
    {
        Lua.OpenModule("pb"); // makes the decoder, which declares the struct
        // Values that need each field's full width and sign: a narrower or unsigned declaration reads them wrong.
        var tape = GC.AllocateArray<PbCodec.TapeEntry>(2, pinned: true);
        tape[0] = new PbCodec.TapeEntry { Spare = -0x1234, Kind = (PbCodec.Kind)(-0x2345), Key = -0x12345678, Offset = -0x7654321, Length = 0x6543210 };
        tape[1] = new PbCodec.TapeEntry { Number = -1.2345e300 };
        Lua.SetGlobal("tape", (double)(long)Marshal.UnsafeAddrOfPinnedArrayElement(tape, 0));
        var ffi = Run("""
            local ffi = require 'ffi'
            local e = ffi.cast('pb_tape_entry*', tape)
            local T = 'pb_tape_entry'
            local S = ffi.typeof(e[0].s)
            return ffi.sizeof(T), e[0].spare, e[0].kind, e[0].key, e[0].s.off, e[0].s.len, e[1].n,
              ffi.offsetof(T, 'spare'), ffi.offsetof(T, 'kind'), ffi.offsetof(T, 'key'), ffi.offsetof(T, 'n'),
              ffi.offsetof(T, 's') + ffi.offsetof(S, 'off'), ffi.offsetof(T, 's') + ffi.offsetof(S, 'len')
            """);
        var csharp = new object?[]
        {
            (double)Marshal.SizeOf<PbCodec.TapeEntry>(), (double)-0x1234, (double)-0x2345, (double)-0x12345678, (double)-0x7654321, (double)0x6543210, -1.2345e300,
            Offset("Spare"), Offset("Kind"), Offset("Key"), Offset("Number"), Offset("Offset"), Offset("Length"),
        };
        Assert.Equal(csharp, ffi);

        static object Offset(string field) => (double)Marshal.OffsetOf<PbCodec.TapeEntry>(field);
    }
}
