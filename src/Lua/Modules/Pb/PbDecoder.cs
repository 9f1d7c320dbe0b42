namespace Ravo.Lua.Pb;

/// <summary>
/// pb.decode as a Lua function: one call into C# parses the bytes onto a tape (<see cref="PbCodec"/>'s
/// DecodeToTape), then the Lua of <see cref="File"/>, which the JIT compiles, reads the tape through the FFI and
/// makes the tables: each message with a table constructor of its own type's keys (its source from the C# side,
/// once per type). The kind numbers are those of <see cref="PbCodec.Kind"/>; its FFI declaration of the tape
/// entry mirrors <see cref="PbCodec.TapeEntry"/> (a test holds the two together).
/// </summary>
internal static class PbDecoder
{
    /// <summary>The builder, embedded beside this file.</summary>
    public const string File = "PbDecoder.lua";
}
