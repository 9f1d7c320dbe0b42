namespace Ravo.Lua.Pb;

/// <summary>
/// Every function of "pb" and its submodules, with the signature its Lua stub documents. The module is built
/// from these lists and the stub generator writes them, so the two cannot drift apart.
/// </summary>
internal static class PbApi
{
    /// <param name="Params">LuaLS parameters, "name type" each (a trailing "?" on the name marks it optional).</param>
    /// <param name="Returns">LuaLS return types, "type name" each.</param>
    public sealed record Entry(string Name, string Doc, string[] Params, string[] Returns, bool Method = false);

    /// <summary>
    /// Leaves Method false, for a function called on its table. A row that stops after its
    /// parameter list, as clear and option do, gets an empty Returns array rather than null, so
    /// code that walks Returns needs no null check for it.
    /// </summary>
    static Entry E(string name, string doc, string[] ps, params string[] rs) => new(name, doc, ps, rs);
    /// <summary>
    /// Sets Method to true, for a function called on a slice or buffer object. Params leaves that
    /// object out: len has an empty list although it works on a slice, so a first parameter written
    /// here is the first argument after the receiver.
    /// </summary>
    static Entry M(string name, string doc, string[] ps, params string[] rs) => new(name, doc, ps, rs, Method: true);

    /// <summary>
    /// For defaults and state, an omitted argument reads while an explicit nil resets, so an
    /// implementation has to count arguments instead of testing for nil; the ? mark cannot show
    /// that difference. In unpack, the arguments of c, * and + come after pos, so pos must be
    /// written out when they are used: pb.unpack(data, "c", 1, 3) reads three bytes from position
    /// 1. The letters typefmt returns must also stand in Letters with the same meaning, as i does
    /// for int32. The option names appear in this class just inside the Doc text of option, so a
    /// new option has to be added there.
    /// </summary>
    public static readonly IReadOnlyList<Entry> Main =
    [
        E("load", "Loads a serialized FileDescriptorSet (protoc --descriptor_set_out) into the current state.", ["data string"], "boolean ok", "integer position"),
        E("loadfile", "Loads a FileDescriptorSet from a file.", ["path string"], "boolean ok", "integer position"),
        E("clear", "Removes every type, one type, or one field (by name or number) of a type.", ["type? string", "field? string|integer"]),
        E("type", "Full name, short name and kind (\"message\", \"map\" or \"enum\") of a type; nothing when unknown.", ["name string"], "string? name", "string basename", "string kind"),
        E("types", "Iterates every loaded type: full name, short name, kind.", [], "fun(): string, string, string"),
        E("field", "A field of a message type: name, number, type, default, label, oneof; for an enum type: name, number.", ["type string", "field string|integer"], "string? name", "integer number", "string type", "string? default", "string label", "string? oneof"),
        E("fields", "Iterates the fields of a message type (name, number, type, default, label, oneof) or the values of an enum (name, number).", ["type string"], "fun(): string, integer, string, string?, string, string?"),
        E("enum", "An enum value's number from its name, or its name from its number; nothing when unknown.", ["type string", "value string|integer"], "string|integer|nil"),
        E("defaults", "Reads, or sets (nil: back to the schema's), the defaults table of a message type; setting returns the previous one.", ["type string", "defaults? table"], "table"),
        E("hook", "Reads or sets the decode hook of a type: called with each decoded message of it (with enable_hooks), its non-nil result replaces it. Setting returns the previous hook.", ["type string", "fn? fun(msg: table): any"], "function?"),
        E("encode_hook", "Reads or sets the encode hook of a type: called with each value of it before encoding (with enable_enchooks), its non-nil result is encoded instead.", ["type string", "fn? fun(value: any): any"], "function?"),
        E("encode", "Encodes a table as a message of the type; with a buffer, appends to it and returns it.", ["type string", "data table", "buffer? pb.Buffer"], "string|pb.Buffer"),
        E("decode", "Decodes bytes (a string or the unread part of a slice) into a table, or into the given one.", ["type string", "data? string|pb.Slice", "into? table"], "table"),
        E("option", "Sets an option of the current state: enum_as_name, enum_as_value, int64_as_number, int64_as_string, int64_as_hexstring, auto_default_values, no_default_values, use_default_values, use_default_metatable, enable_hooks, disable_hooks, enable_enchooks, disable_enchooks, encode_default_values, no_encode_default_values, decode_default_array, no_decode_default_array, decode_default_message, no_decode_default_message, encode_order, no_encode_order.", ["name string"]),
        E("state", "Returns the current schema state; with an argument installs it (nil: a fresh empty state) and returns the previous one.", ["state? pb.State"], "pb.State"),
        E("pack", "Packs values into wire bytes by format letters (see pb.Format).", ["fmt pb.Format", "... any"], "string"),
        E("unpack", "Reads values from wire bytes by format letters, starting at pos (default 1); arguments of c, * and + follow pos.", ["data string|pb.Slice", "fmt pb.Format", "pos? integer", "... integer"], "any ..."),
        E("typefmt", "The format letter of a field type name (\"int32\" gives \"i\"; a message type \"S\", an enum type \"v\"); nil when unknown.", ["type string"], "string?"),
        E("tohex", "The bytes as upper-case hex pairs separated by spaces (\"0A 01\"), of the range i..j.", ["data string|pb.Buffer|pb.Slice", "i? integer", "j? integer"], "string"),
        E("fromhex", "Bytes from hex digits; other characters are skipped.", ["hex string"], "string"),
        E("result", "The content of a buffer (or its range i..j) as a string.", ["buffer pb.Buffer", "i? integer", "j? integer"], "string"),
    ];

    /// <summary>
    /// Views nest like a stack: a new slice is at level 1, enter goes to level 2, and leave without
    /// an argument comes back to 1. The two results of len have different bases, since the first
    /// counts within the current view and the second within the whole data. A fresh slice over 5
    /// bytes gives 5 and 1, and after 2 bytes are read it gives 3 and 3. Because new copies its
    /// bytes, later appends to a source buffer do not show in the slice.
    /// </summary>
    public static readonly IReadOnlyList<Entry> Slice =
    [
        E("new", "A read cursor over a copy of the bytes (or their range i..j).", ["data string|pb.Buffer|pb.Slice", "i? integer", "j? integer"], "pb.Slice"),
        M("delete", "Frees the slice; later use is an error.", []),
        M("tostring", "\"pb.Slice: 0x...\".", [], "string"),
        M("len", "Bytes left in the current view, and the cursor's position (1-based, in the whole data).", [], "integer remaining", "integer position"),
        M("unpack", "Reads values at the cursor by format letters and moves past them.", ["fmt pb.Format", "... integer"], "any ..."),
        M("level", "The number of views entered (1: the whole data); with n, the position, start and end of view n.", ["n? integer"], "integer"),
        M("enter", "Enters a view: the length-delimited value at the cursor, or the range i..j of the current view.", ["i? integer", "j? integer"], "pb.Slice"),
        M("leave", "Leaves n views (default 1); returns the slice and the level reached.", ["n? integer"], "pb.Slice", "integer level"),
        M("reset", "Leaves every view and rewinds; with data, reads those bytes (or their range i..j) instead.", ["data? string|pb.Buffer|pb.Slice", "i? integer", "j? integer"], "pb.Slice"),
    ];

    /// <summary>
    /// The pack and reset methods return a pb.Buffer, so calls chain: buf:pack("v", 1):result() on
    /// an empty buffer gives the single byte 01. The result method here takes just the range, while
    /// the function of that name in Main names the buffer as its first parameter. Initial content
    /// may be strings or buffers, but not slices.
    /// </summary>
    public static readonly IReadOnlyList<Entry> Buffer =
    [
        E("new", "A write buffer, holding the given strings to start with.", ["... string|pb.Buffer"], "pb.Buffer"),
        M("delete", "Frees the buffer; later use is an error.", []),
        M("tostring", "\"pb.Buffer: 0x...\".", [], "string"),
        M("len", "The number of bytes written.", [], "integer"),
        M("pack", "Appends values by format letters (see pb.Format).", ["fmt pb.Format", "... any"], "pb.Buffer"),
        M("reset", "Empties the buffer, then appends the given strings.", ["... string|pb.Buffer"], "pb.Buffer"),
        M("result", "The content (or its range i..j) as a string.", ["i? integer", "j? integer"], "string"),
    ];

    /// <summary>
    /// Zigzag keeps small negative numbers short by mapping 0, -1, 1, -2 to 0, 1, 2, 3. The 64-bit
    /// rows allow strings because a double holds every integer only up to 2^53:
    /// encode_sint64(-4503599627370497) is 9007199254740993, one past that bound, so it comes back
    /// as text. The 32-bit results always fit a double; encode_uint32(-1) is 4294967295 and
    /// encode_int32(4294967295) is -1.
    /// </summary>
    public static readonly IReadOnlyList<Entry> Conv =
    [
        E("encode_int32", "The number wrapped to a signed 32-bit value.", ["n number"], "integer"),
        E("encode_uint32", "The number wrapped to an unsigned 32-bit value.", ["n number"], "integer"),
        E("encode_sint32", "The zigzag encoding of a signed 32-bit value.", ["n number"], "integer"),
        E("decode_sint32", "The signed 32-bit value of a zigzag encoding.", ["n number"], "integer"),
        E("encode_sint64", "The zigzag encoding of a signed 64-bit value (text when a double cannot hold it).", ["n number|string"], "integer|string"),
        E("decode_sint64", "The signed 64-bit value of a zigzag encoding.", ["n number|string"], "integer|string"),
        E("encode_float", "The 32 bits of a float.", ["n number"], "integer"),
        E("decode_float", "The float of 32 bits.", ["bits number"], "number"),
        E("encode_double", "The 64 bits of a double (text when a double cannot hold them).", ["n number"], "integer|string"),
        E("decode_double", "The double of 64 bits.", ["bits number|string"], "number"),
    ];

    /// <summary>
    /// Binary mode matters because serialized messages may contain bytes such as 0D 0A, which a
    /// text mode can translate on some platforms. A failed read or dump is reported through its
    /// results, so the caller has to test the first one for nil. Since dump replaces the file, all
    /// pieces must go into one call; a second dump to the same path discards the first.
    /// </summary>
    public static readonly IReadOnlyList<Entry> Io =
    [
        E("read", "Reads a whole file (standard input without a name) in binary mode; nil and a message on failure.", ["path? string"], "string?", "string? error"),
        E("write", "Writes the strings to standard output in binary mode.", ["... string"], "boolean"),
        E("dump", "Writes the strings to a file in binary mode, replacing it; nil and a message on failure.", ["path string", "... string"], "boolean?", "string? error"),
    ];

    /// <summary>The format letters of pack and unpack, for the stub's alias.</summary>
    public static readonly (char Letter, string Meaning)[] Letters =
    [
        ('v', "varint (raw, unsigned 64-bit)"), ('d', "fixed32 (raw)"), ('q', "fixed64 (raw)"), ('s', "length-delimited bytes"),
        ('c', "raw bytes: pack writes a string as is, unpack reads the count given as an argument"),
        ('b', "bool"), ('f', "float"), ('F', "double"), ('i', "int32"), ('j', "sint32"), ('u', "uint32"),
        ('x', "fixed32"), ('X', "fixed64"), ('y', "sfixed32"), ('Y', "sfixed64"), ('I', "int64"), ('U', "uint64"), ('J', "sint64"),
        ('t', "string"), ('S', "message (its bytes)"),
        ('@', "unpack: the cursor position"), ('*', "unpack: move the cursor to the position given as an argument"),
        ('+', "unpack: move the cursor by the count given as an argument"),
    ];
}
