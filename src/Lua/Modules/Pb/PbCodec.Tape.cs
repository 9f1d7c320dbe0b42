using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Ravo.Lua.Native.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Ravo.Lua.Pb;

/// <summary>
/// The fast decode: the parser writes the decoded values onto a flat tape of <see cref="TapeEntry"/>, one
/// record per message (a header, then one slot per field and per oneof, in field order), and the Lua side of
/// <see cref="PbDecoder"/> builds each record with a table constructor made for its type, which the JIT
/// compiles. A decode then crosses into C# once instead of a dozen API calls per value. The tape holds every
/// option's outcome (enum names, 64-bit text, default values), so the builder only makes tables and strings.
/// </summary>
internal sealed unsafe partial class PbCodec
{
    /// <summary>What a slot holds; an empty slot (Nil) is a key the table does not get.</summary>
    internal enum Kind : short
    {
        Nil = 0, Number = 1, True = 2, False = 3,
        Input = 4,  // bytes Offset, Length of the input
        Arena = 5,  // bytes Offset, Length of the arena
        Name = 6,   // the name table's string Offset
        Record = 7, // the record at entry Offset
        List = 8,   // Length items, the first at entry Offset, each linked to the next by its Key
        Map = 9,    // Length pairs of entries (key, value), the first at Offset, linked by the key entry's Key
    }

    /// <summary>
    /// One tape entry. A record's header has the type's builder id as Key and the registry references of its
    /// metatable (Offset) and of the defaults table to copy from (Length), 0 for none. The builder declares the
    /// same struct as pb_tape_entry in PbDecoder.lua; PbTapeLayoutTests fails when the two differ.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 16)]
    internal struct TapeEntry
    {
        [FieldOffset(0)] public short Spare; // unused: keeps the layout the builder declares
        [FieldOffset(2)] public Kind Kind;
        [FieldOffset(4)] public int Key;
        [FieldOffset(8)] public double Number;
        [FieldOffset(8)] public int Offset;
        [FieldOffset(12)] public int Length;
    }

    /// <summary>Builder ids are unique in the process, so that the decoder's cache can never mix two types up.</summary>
    static int s_nextBuilderId;
    readonly Dictionary<int, PbMessage> _builders = new();

    /// <summary>Types with up to this many slots get a table constructor; larger ones a loop (see <see cref="BuilderSource"/>).</summary>
    const int ConstructorSlots = 8;

    /// <summary>A tape this large is given back after use, so that one huge message does not hold memory for good.</summary>
    const int KeepEntries = 1 << 16, KeepArena = 1 << 20;

    // Pinned managed arrays: the builder reads them by address, and they live as long as this codec does.
    TapeEntry[]? _tapeArray;
    byte[]? _arenaArray;
    TapeEntry* _tape;
    int _tapeCap, _count;
    byte* _arena;
    int _arenaCap, _arenaLen;

    /// <summary>
    /// True while a tape is handed out and its builder has not said it finished (entry 0's key). A decode that
    /// starts meanwhile (from a finalizer run by the builder's allocations) takes the table-at-a-time path.
    /// </summary>
    public bool TapeBusy => _tape != null && _tape[0].Key != 0;

    public IntPtr TapeAddress => (IntPtr)_tape;
    public IntPtr ArenaAddress => (IntPtr)_arena;

    /// <summary>
    /// Parses <paramref name="data"/> as a <paramref name="msg"/> onto the tape and returns the entry count:
    /// entry 0 is the busy mark, entry 1 the root value (a record).
    /// </summary>
    public int DecodeToTape(IntPtr L, ReadOnlySpan<byte> data, PbMessage msg)
    {
        if (_tapeCap > KeepEntries || _tape == null) Grow(256, keep: 0);
        if (_arenaCap > KeepArena || _arena == null) GrowArena(256, keep: 0);
        _count = 0;
        _arenaLen = 0;
        Reserve(2);
        _tape[0].Key = 1;
        try
        {
            int b = NewRecord(msg);
            _tape[1].Kind = Kind.Record;
            _tape[1].Offset = b;
            TapeMessage(L, data, 0, msg, b, 0);
        }
        catch { _tape[0].Key = 0; throw; }
        return _count;
    }

    void Grow(int need, int keep) => _tape = GrowPinned(ref _tapeArray, ref _tapeCap, need, keep);

    void GrowArena(int need, int keep) => _arena = GrowPinned(ref _arenaArray, ref _arenaCap, need, keep);

    /// <summary>
    /// A new pinned array of at least <paramref name="need"/> items (double the old one when it keeps items),
    /// the first <paramref name="keep"/> copied over; returns its address. keep 0 starts over at exactly need.
    /// </summary>
    static T* GrowPinned<T>(ref T[]? array, ref int cap, int need, int keep) where T : unmanaged
    {
        int size = keep == 0 ? need : Math.Max(need, cap * 2);
        var a = GC.AllocateArray<T>(size, pinned: true);
        if (keep > 0) array.AsSpan(0, keep).CopyTo(a);
        array = a;
        cap = size;
        return (T*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(a));
    }

    int Reserve(int n)
    {
        if (_count + n > _tapeCap) Grow(_count + n, _count);
        int at = _count;
        new Span<TapeEntry>(_tape + at, n).Clear();
        _count += n;
        return at;
    }

    /// <summary>A new record of <paramref name="msg"/>, every slot empty; returns its header's index.</summary>
    int NewRecord(PbMessage msg)
    {
        int b = Reserve(1 + msg.Fields.Count + msg.Oneofs.Count);
        _tape[b].Key = BuilderId(msg);
        return b;
    }

    int BuilderId(PbMessage msg)
    {
        if (msg.BuilderGeneration == _schema.Generation && msg.BuilderId != 0) return msg.BuilderId;
        if (_builders.Count > 4096) _builders.Clear();
        msg.BuilderId = Interlocked.Increment(ref s_nextBuilderId);
        msg.BuilderGeneration = _schema.Generation;
        _builders[msg.BuilderId] = msg;
        return msg.BuilderId;
    }

    /// <summary>
    /// The Lua source of the constructor for builder <paramref name="id"/>, called with the decoder's value
    /// reader and finisher: a table constructor with the type's keys in slot order. Null for an unknown id.
    /// </summary>
    public string? BuilderSource(int id)
    {
        if (!_builders.TryGetValue(id, out var msg) || msg.BuilderId != id) return null;
        var sb = new System.Text.StringBuilder("local R, finish = ...\nlocal num, int64, bool, str, enum, rec, list, map = R.num, R.int64, R.bool, R.str, R.enum, R.rec, R.list, R.map\n");
        int slots = msg.Fields.Count + msg.Oneofs.Count;
        if (slots > ConstructorSlots)
        {
            // A large type: a loop over its slots. A constructor's trace grows with every slot whose field comes
            // and goes; one such table per message costs little, the many small ones (list items) are the hot part.
            sb.Append("local val, tnew, rawset = R.val, R.tnew, R.rawset\nlocal K = {\n");
            foreach (var f in msg.Fields) Quote(sb.Append("  "), f.Name).Append(",\n");
            foreach (var o in msg.Oneofs) Quote(sb.Append("  "), o.Name).Append(",\n");
            sb.Append("}\nreturn function(e, b)\n  local t = tnew(0, ").Append(msg.Fields.Count).Append(")\n  for k = 1, ").Append(slots)
              .Append(" do\n    local v = val(e, b + k)\n    if v ~= nil then rawset(t, K[k], v) end\n  end\n  return finish(e, b, t)\nend\n");
            return sb.ToString();
        }
        sb.Append("return function(e, b)\n  return finish(e, b, {\n");
        int slot = 1;
        foreach (var f in msg.Fields) Quote(sb.Append("    ["), f.Name).Append("] = ").Append(Reader(f)).Append("(e, b + ").Append(slot++).Append("),\n");
        foreach (var o in msg.Oneofs) Quote(sb.Append("    ["), o.Name).Append("] = enum(e, b + ").Append(slot++).Append("),\n");
        sb.Append("  })\nend\n");
        return sb.ToString();

        string Reader(PbField f) => f.Repeated ? (_schema.Target(f) is PbMessage { IsMapEntry: true } ? "map" : "list") : f.Type switch
        {
            FieldType.Int64 or FieldType.Uint64 or FieldType.Sint64 or FieldType.Fixed64 or FieldType.Sfixed64 => "int64",
            FieldType.Bool => "bool",
            FieldType.String or FieldType.Bytes => "str",
            FieldType.Message or FieldType.Group => "rec",
            // An enum field (or one whose type is not known yet) may hold a name or a number.
            FieldType.Enum => "enum",
            _ => "num",
        };

        static System.Text.StringBuilder Quote(System.Text.StringBuilder sb, string name)
        {
            sb.Append('"');
            foreach (byte c in System.Text.Encoding.UTF8.GetBytes(name))
                if (c is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' or (byte)'_') sb.Append((char)c);
                else sb.Append('\\').Append(((int)c).ToString("000"));
            return sb.Append('"');
        }
    }

    void SetNumber(int at, double n)
    {
        _tape[at].Kind = Kind.Number;
        _tape[at].Number = n;
    }

    void SetName(int at, int slot)
    {
        _tape[at].Kind = Kind.Name;
        _tape[at].Offset = slot;
    }

    void SetText(int at, ReadOnlySpan<byte> text)
    {
        if (_arenaLen + text.Length > _arenaCap) GrowArena(_arenaLen + text.Length, _arenaLen);
        text.CopyTo(new Span<byte>(_arena + _arenaLen, text.Length));
        _tape[at].Kind = Kind.Arena;
        _tape[at].Offset = _arenaLen;
        _tape[at].Length = text.Length;
        _arenaLen += text.Length;
    }

    /// <summary>Makes slot <paramref name="s"/> a list (or map) if it is not one yet, so that even an empty run leaves a table.</summary>
    void EnsureList(int s, Kind kind)
    {
        if (_tape[s].Kind != kind || _tape[s].Length == 0)
        {
            _tape[s].Kind = kind;
            _tape[s].Length = 0;
        }
    }

    /// <summary>Links <paramref name="n"/> new entries (an item, or a map entry's key and value) at the end of the list or map in slot <paramref name="s"/>.</summary>
    int AppendTo(int s, Kind kind, int n)
    {
        EnsureList(s, kind);
        int i = Reserve(n);
        Link(s, i);
        return i;
    }

    void Link(int s, int i)
    {
        ref var slot = ref _tape[s];
        if (slot.Length == 0) slot.Offset = i;
        else _tape[slot.Key].Key = i;
        slot.Key = i;
        slot.Length++;
    }

    void TapeMessage(IntPtr L, ReadOnlySpan<byte> data, int offset, PbMessage msg, int b, int depth)
    {
        if (depth >= MaxDepth) throw new PbDecodeException($"message nested too deeply in type '{msg.FullName[1..]}'");
        var r = new PbReader(data, offset);
        while (NextKnownField(ref r, msg, out var f, out var target, out ulong tag))
        {
            bool packedRun = (WireType)(tag & 7) != WireOf(f.Type); // the only mismatch the check lets through

            int s = b + 1 + f.Index;
            if (f.Repeated)
            {
                if (target is PbMessage { IsMapEntry: true } entry)
                {
                    EnsureList(s, Kind.Map);
                    var body = r.LengthDelimited(out int at);
                    TapeMapEntry(L, body, at, entry, s, depth + 1);
                }
                else if (packedRun)
                {
                    EnsureList(s, Kind.List);
                    var run = new PbReader(r.LengthDelimited(out int at), at);
                    while (!run.AtEnd) TapeScalar(AppendTo(s, Kind.List, 1), ref run, f);
                }
                else if (target is PbMessage item)
                {
                    var body = r.LengthDelimited(out int at);
                    int rb = NewRecord(item);
                    TapeMessage(L, body, at, item, rb, depth + 1);
                    int i = AppendTo(s, Kind.List, 1);
                    _tape[i].Kind = Kind.Record;
                    _tape[i].Offset = rb;
                }
                else TapeScalar(AppendTo(s, Kind.List, 1), ref r, f);
                continue;
            }
            if (target is PbMessage sub)
            {
                // A message seen twice merges into the record of the first, as protobuf parsers do.
                var body = r.LengthDelimited(out int at);
                int rb;
                if (_tape[s].Kind == Kind.Record) rb = _tape[s].Offset;
                else
                {
                    rb = NewRecord(sub);
                    _tape[s].Kind = Kind.Record;
                    _tape[s].Offset = rb;
                }
                TapeMessage(L, body, at, sub, rb, depth + 1);
            }
            else TapeScalar(s, ref r, f);
            if (f.Oneof != null) SetName(b + 1 + msg.Fields.Count + f.OneofIndex, f.Slot);
        }
        TapeDefaults(L, msg, b, depth);
    }

    void TapeMapEntry(IntPtr L, ReadOnlySpan<byte> data, int offset, PbMessage entry, int s, int depth)
    {
        var kf = entry.Field(1);
        var vf = entry.Field(2);
        int p = Reserve(2);
        var r = new PbReader(data, offset);
        while (NextEntryField(ref r, entry, out var ef, out var target))
        {
            // A key or value given twice: the last counts, a message value being a new table each time.
            int at = p + ef.Number - 1;
            if (target is PbMessage m)
            {
                var body = r.LengthDelimited(out int bodyAt);
                int rb = NewRecord(m);
                TapeMessage(L, body, bodyAt, m, rb, depth + 1);
                _tape[at].Kind = Kind.Record;
                _tape[at].Offset = rb;
                _tape[at].Length = 0;
            }
            else TapeScalar(at, ref r, ef);
        }
        // A missing key or value is its type's default; an entry left without either is dropped.
        bool keep = _tape[p].Kind != Kind.Nil || kf != null && TapeDefault(p, kf);
        if (keep && _tape[p + 1].Kind == Kind.Nil)
        {
            if (vf == null) keep = false;
            else if (_schema.Target(vf) is PbMessage vm)
            {
                int rb = NewRecord(vm);
                TapeMessage(L, default, r.Offset, vm, rb, depth + 1);
                _tape[p + 1].Kind = Kind.Record;
                _tape[p + 1].Offset = rb;
            }
            else keep = TapeDefault(p + 1, vf);
        }
        if (keep) Link(s, p);
    }

    void TapeScalar(int at, ref PbReader r, PbField f)
    {
        switch (f.Type)
        {
            case FieldType.Double: SetNumber(at, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
            case FieldType.Float: SetNumber(at, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
            case FieldType.Int64: TapeInt64(at, r.Varint(), false); break;
            case FieldType.Uint64: TapeInt64(at, r.Varint(), true); break;
            case FieldType.Int32: SetNumber(at, (int)r.Varint()); break;
            case FieldType.Fixed64: TapeInt64(at, r.Fixed64(), true); break;
            case FieldType.Fixed32: SetNumber(at, r.Fixed32()); break;
            case FieldType.Bool: _tape[at].Kind = r.Varint() != 0 ? Kind.True : Kind.False; break;
            case FieldType.String:
            case FieldType.Bytes:
                var s = r.LengthDelimited(out int start);
                _tape[at].Kind = Kind.Input;
                _tape[at].Offset = start;
                _tape[at].Length = s.Length;
                break;
            case FieldType.Uint32: SetNumber(at, (uint)r.Varint()); break;
            case FieldType.Enum: TapeEnum(at, f, (int)r.Varint()); break;
            case FieldType.Sfixed32: SetNumber(at, (int)r.Fixed32()); break;
            case FieldType.Sfixed64: TapeInt64(at, r.Fixed64(), false); break;
            case FieldType.Sint32: SetNumber(at, PbReader.ZigZag32((uint)r.Varint())); break;
            case FieldType.Sint64: TapeInt64(at, (ulong)PbReader.ZigZag64(r.Varint()), false); break;
            default: throw new PbDecodeException($"field '{f.Name}': groups are not supported");
        }
    }

    void TapeInt64(int at, ulong bits, bool unsigned)
    {
        Span<byte> buf = stackalloc byte[24];
        int n = PbValues.FormatInt64(buf, bits, unsigned, state.Int64Mode);
        if (n < 0) SetNumber(at, unsigned ? (double)bits : (double)(long)bits);
        else SetText(at, buf[^n..]);
    }

    void TapeEnum(int at, PbField f, int number)
    {
        if (state.EnumAsName && _schema.Target(f) is PbEnum e && e.SlotByNumber.TryGetValue(number, out int slot)) SetName(at, slot);
        else SetNumber(at, number);
    }

    /// <summary>The tape form of <see cref="FillDefaults"/>: an empty slot is a key neither the data nor a default has set.</summary>
    void TapeDefaults(IntPtr L, PbMessage msg, int b, int depth)
    {
        bool copy = UsesDefaults(msg);
        bool custom = msg.DefaultsRef > 0 && msg.DefaultsVersion < 0;
        if (state.DefaultMode == PbDefaultMode.Metatable)
        {
            PushDefaultsMetatable(L, msg);
            lua_settop(L, -2);
            _tape[b].Offset = msg.DefaultsMetaRef;
        }
        else if (copy && custom)
        {
            _tape[b].Length = msg.DefaultsRef;
            copy = false;
        }
        bool arrays = state.DecodeDefaultArray, messages = state.DecodeDefaultMessage;
        if (!copy && !arrays && !messages) return;
        var fields = msg.Fields;
        for (int i = 0; i < fields.Count; i++)
        {
            int s = b + 1 + i;
            if (_tape[s].Kind != Kind.Nil) continue;
            var f = fields[i];
            bool isMessage = f.Type is FieldType.Message or FieldType.Group && _schema.Target(f) is PbMessage;
            if (f.Repeated ? !arrays : isMessage ? !messages || f.InOneof : !copy || f.InOneof) continue;
            if (f.Repeated) _tape[s].Kind = Kind.List;
            else if (isMessage)
            {
                var m = (PbMessage)_schema.Target(f)!;
                if (_defaultChain.Contains(m)) continue;
                _defaultChain.Add(m);
                try
                {
                    int rb = NewRecord(m);
                    TapeMessage(L, default, 0, m, rb, depth + 1);
                    _tape[s].Kind = Kind.Record;
                    _tape[s].Offset = rb;
                }
                finally { _defaultChain.RemoveAt(_defaultChain.Count - 1); }
            }
            else TapeDefault(s, f);
        }
    }

    /// <summary>The tape form of <see cref="PushDefault"/>; false (the slot left empty) when that default is nil.</summary>
    bool TapeDefault(int at, PbField f)
    {
        string? d = f.Default;
        switch (f.Type)
        {
            case FieldType.String:
                SetText(at, d == null ? default : System.Text.Encoding.UTF8.GetBytes(d));
                return true;
            case FieldType.Bytes:
                SetText(at, d == null ? default : Unescape(d));
                return true;
            case FieldType.Bool:
                _tape[at].Kind = d == "true" ? Kind.True : Kind.False;
                return true;
            case FieldType.Enum:
                TapeEnum(at, f, EnumDefault(f));
                return true;
            case FieldType.Message or FieldType.Group:
                return false;
            case FieldType.Float or FieldType.Double:
                SetNumber(at, FloatDefault(d));
                return true;
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64 or FieldType.Uint64 or FieldType.Fixed64:
                TapeInt64(at, IntegerDefault(d), f.Type is FieldType.Uint64 or FieldType.Fixed64);
                return true;
            default:
                SetNumber(at, Integer32Default(f));
                return true;
        }
    }
}
