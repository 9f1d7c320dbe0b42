using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Ravo.Lua.Pb;

/// <summary>
/// The message and enum types of one schema state, by full name with a leading dot (".pkg.Msg"). Field types
/// resolve by name when first used, so a set may refer to types a later pb.load brings.
/// </summary>
internal sealed class PbSchema(PbNames names)
{
    public Dictionary<string, PbMessage> Messages { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PbEnum> Enums { get; } = new(StringComparer.Ordinal);

    /// <summary>Extension fields by the full name of the type they extend; applied whenever that type is (re)loaded.</summary>
    readonly Dictionary<string, List<FieldDescriptorProto>> _extensions = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string Scope, bool Proto3)> _extensionScopes = new(StringComparer.Ordinal);

    /// <summary>Bumped by every load and clear: resolved field types older than it are looked up again.</summary>
    public int Generation { get; private set; } = 1;

    /// <summary>Adds every type of a serialized FileDescriptorSet; a type loaded again replaces the old one.</summary>
    public void Load(byte[] data)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(data);
        var pending = new List<(FieldDescriptorProto Field, string Scope, bool Proto3)>();
        foreach (var file in set.File)
        {
            string pkg = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            bool proto3 = file.Syntax == "proto3";
            foreach (var m in file.MessageType) AddMessage(m, pkg, proto3, pending);
            foreach (var e in file.EnumType) AddEnum(e, pkg);
            foreach (var x in file.Extension) pending.Add((x, pkg, proto3));
        }
        Generation++;
        foreach (var (f, scope, proto3) in pending)
        {
            string? extendee = Resolve(f.Extendee, scope);
            string key = extendee ?? (f.Extendee.StartsWith('.') ? f.Extendee : "." + f.Extendee);
            if (!_extensions.TryGetValue(key, out var list)) _extensions[key] = list = new();
            list.RemoveAll(x => x.Number == f.Number);
            list.Add(f);
            _extensionScopes[key + "#" + f.Number] = (scope, proto3);
            if (Messages.TryGetValue(key, out var target)) AddExtension(target, f, scope, proto3);
        }
    }

    void AddMessage(DescriptorProto m, string scope, bool proto3, List<(FieldDescriptorProto, string, bool)> pending)
    {
        string full = scope + "." + m.Name;
        var msg = new PbMessage(full, m.Name, proto3, m.Options?.MapEntry == true);
        foreach (var o in m.OneofDecl) msg.Oneofs.Add(new PbOneof(o.Name, names.Slot(o.Name)));
        foreach (var f in m.Field) msg.Add(new PbField(msg, f, proto3, names.Slot(f.Name), scope: full));
        if (Messages.TryGetValue(full, out var old))
        {
            // A type loaded again (a shared import in a second set) keeps the hooks and defaults a script gave it.
            msg.HookRef = old.HookRef;
            msg.EncodeHookRef = old.EncodeHookRef;
            msg.DefaultsRef = old.DefaultsRef;
            msg.DefaultsMetaRef = old.DefaultsMetaRef;
            msg.DefaultsVersion = old.DefaultsVersion < 0 ? -1 : 0; // a computed table is rebuilt for the new fields
        }
        Messages[full] = msg;
        foreach (var nested in m.NestedType) AddMessage(nested, full, proto3, pending);
        foreach (var e in m.EnumType) AddEnum(e, full);
        foreach (var x in m.Extension) pending.Add((x, full, proto3));
        if (_extensions.TryGetValue(full, out var exts))
            foreach (var x in exts)
            {
                var (s, p3) = _extensionScopes[full + "#" + x.Number];
                AddExtension(msg, x, s, p3);
            }
    }

    void AddExtension(PbMessage target, FieldDescriptorProto f, string scope, bool proto3)
    {
        // An extension reads as an ordinary field of the extended type, under its own short name.
        target.Remove(f.Number);
        target.Add(new PbField(target, f, proto3, names.Slot(f.Name), scope));
    }

    void AddEnum(EnumDescriptorProto e, string scope)
    {
        string full = scope + "." + e.Name;
        var en = new PbEnum(full, e.Name);
        foreach (var v in e.Value) en.Add(v.Name, v.Number, names.Slot(v.Name));
        Enums[full] = en;
    }

    public void Clear()
    {
        Messages.Clear();
        Enums.Clear();
        _extensions.Clear();
        _extensionScopes.Clear();
        Generation++;
    }

    public void Clear(string name)
    {
        name = Normalize(name);
        Messages.Remove(name);
        Enums.Remove(name);
        Generation++;
    }

    /// <summary>Removes one field (by name or number) of a message type; also forgets it as an extension.</summary>
    public void ClearField(PbField f)
    {
        var m = f.Owner;
        m.Remove(f.Number);
        if (_extensions.TryGetValue(m.FullName, out var list)) list.RemoveAll(x => x.Number == f.Number);
        Generation++;
    }

    /// <summary>Scripts may write "pkg.Msg"; the schema keys carry a leading dot.</summary>
    public static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    public PbMessage? FindMessage(string name) => Messages.GetValueOrDefault(Normalize(name));

    public PbEnum? FindEnum(string name) => Enums.GetValueOrDefault(Normalize(name));

    /// <summary>Resolves a field's type name the way protoc scopes it: innermost scope first.</summary>
    public string? Resolve(string typeName, string scope)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        if (typeName.StartsWith('.')) return Messages.ContainsKey(typeName) || Enums.ContainsKey(typeName) ? typeName : null;
        for (string s = scope; ; )
        {
            string candidate = s + "." + typeName;
            if (Messages.ContainsKey(candidate) || Enums.ContainsKey(candidate)) return candidate;
            if (s.Length == 0) return null;
            int dot = s.LastIndexOf('.');
            s = dot <= 0 ? "" : s[..dot];
        }
    }

    /// <summary>The message or enum a message or enum field refers to, resolved again after the schema changed.</summary>
    public object? Target(PbField f)
    {
        if (f.ResolvedGeneration == Generation) return f.Resolved;
        object? target = null;
        if (f.Type is FieldType.Message or FieldType.Enum or FieldType.Group || !string.IsNullOrEmpty(f.TypeName))
        {
            string? full = Resolve(f.TypeName, f.Scope);
            if (full != null)
            {
                if (Messages.TryGetValue(full, out var m)) { target = m; if (f.Type != FieldType.Group) f.Type = FieldType.Message; }
                else { target = Enums[full]; f.Type = FieldType.Enum; }
            }
        }
        f.Resolved = target;
        f.ResolvedGeneration = Generation;
        return target;
    }
}

internal sealed class PbOneof(string name, int slot)
{
    public string Name { get; } = name;
    public int Slot { get; } = slot;
}

internal sealed class PbMessage(string fullName, string name, bool proto3, bool isMapEntry)
{
    readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<int, PbField> _byNumber = new();
    PbField?[] _small = new PbField?[16];

    public string FullName { get; } = fullName;
    public string Name { get; } = name;
    public bool Proto3 { get; } = proto3;
    public bool IsMapEntry { get; } = isMapEntry;
    public List<PbOneof> Oneofs { get; } = new();

    /// <summary>Fields in number order, the order they are written in.</summary>
    public List<PbField> Fields { get; } = new();

    // Registry references owned by the state this type belongs to (0: none).
    public int DefaultsRef, DefaultsMetaRef, HookRef, EncodeHookRef;
    /// <summary>The option version the computed defaults table was built for (user tables have -1).</summary>
    public int DefaultsVersion;
    /// <summary>The id of this type's Lua table constructor in the decoder, valid for schema generation <see cref="BuilderGeneration"/>.</summary>
    public int BuilderId, BuilderGeneration;

    public void Add(PbField f)
    {
        int at = Fields.BinarySearch(f, PbField.ByNumber);
        Fields.Insert(at < 0 ? ~at : at, f);
        Reindex();
        _byName[f.Name] = f;
        _byNumber[f.Number] = f;
        if (f.Number < 4096)
        {
            if (f.Number >= _small.Length) Array.Resize(ref _small, Math.Max(f.Number + 1, _small.Length * 2));
            _small[f.Number] = f;
        }
    }

    public void Remove(int number)
    {
        if (!_byNumber.Remove(number, out var f)) return;
        Fields.Remove(f);
        Reindex();
        if (_byName.TryGetValue(f.Name, out var same) && same == f) _byName.Remove(f.Name);
        if (number < _small.Length) _small[number] = null;
    }

    void Reindex()
    {
        for (int i = 0; i < Fields.Count; i++) Fields[i].Index = i;
    }

    public PbField? Field(string name) => _byName.GetValueOrDefault(name);

    public PbField? Field(int number) =>
        (uint)number < (uint)_small.Length ? _small[number] : _byNumber.GetValueOrDefault(number);
}

internal sealed class PbField
{
    public static readonly IComparer<PbField> ByNumber = Comparer<PbField>.Create((a, b) => a.Number.CompareTo(b.Number));

    public PbField(PbMessage owner, FieldDescriptorProto f, bool proto3, int slot, string scope)
    {
        Owner = owner;
        Scope = scope;
        Name = f.Name;
        Slot = slot;
        Number = f.Number;
        Type = f.Type;
        TypeName = f.TypeName;
        Repeated = f.Label == FieldLabel.Repeated;
        Required = f.Label == FieldLabel.Required;
        Default = f.HasDefaultValue ? f.DefaultValue : null;
        Proto3Optional = f.Proto3Optional;
        OneofIndex = f.HasOneofIndex && !f.HasExtendee ? f.OneofIndex : -1;
        bool packable = Repeated && IsPackable(f.Type);
        Packed = packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
        // proto3 scalars without 'optional' have no presence: their default values are not written.
        ImplicitPresence = proto3 && !Repeated && OneofIndex < 0 && !f.HasExtendee && Type != FieldType.Message;
        // The owner's oneofs are declared before its fields are added.
        Oneof = OneofIndex >= 0 && !Proto3Optional && OneofIndex < owner.Oneofs.Count ? owner.Oneofs[OneofIndex] : null;
    }

    public PbMessage Owner { get; }
    /// <summary>Where the field was declared; its type name resolves from there.</summary>
    public string Scope { get; }
    public string Name { get; }
    /// <summary>The field name's Lua string in the state's name table.</summary>
    public int Slot { get; }
    public int Number { get; }
    public FieldType Type { get; set; }
    public string TypeName { get; }
    public bool Repeated { get; }
    public bool Required { get; }
    public bool Packed { get; }
    public string? Default { get; }
    public bool Proto3Optional { get; }
    public int OneofIndex { get; }
    public bool ImplicitPresence { get; }

    /// <summary>Position in the owner's <see cref="PbMessage.Fields"/>.</summary>
    public int Index;
    public object? Resolved;
    public int ResolvedGeneration;

    /// <summary>The oneof this field belongs to (a proto3 optional field's synthetic oneof does not count).</summary>
    public PbOneof? Oneof { get; }

    /// <summary>True for fields with presence of their own: they never get a filled-in default.</summary>
    public bool InOneof => OneofIndex >= 0;

    public static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    public string Label => Repeated ? (Packed ? "packed" : "repeated") : Required ? "required" : "optional";
}

internal sealed class PbEnum(string fullName, string name)
{
    public string FullName { get; } = fullName;
    public string Name { get; } = name;
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, int> SlotByNumber { get; } = new();
    /// <summary>Values in declaration order: name, number, name slot.</summary>
    public List<(string Name, int Number, int Slot)> Values { get; } = new();

    public void Add(string name, int number, int slot)
    {
        ByName[name] = number;
        SlotByNumber.TryAdd(number, slot);
        Values.Add((name, number, slot));
    }

    public int First => Values.Count > 0 ? Values[0].Number : 0;

    readonly Dictionary<IntPtr, (byte[] Name, int Number)> _byAddress = new();

    /// <summary>The number of a value name given as the bytes of a Lua string, remembered by the string's address.</summary>
    public unsafe bool TryGetByName(ReadOnlySpan<byte> name, out int number)
    {
        IntPtr at;
        fixed (byte* p = name) at = (IntPtr)p;
        if (_byAddress.TryGetValue(at, out var hit) && name.SequenceEqual(hit.Name))
        {
            number = hit.Number;
            return true;
        }
        if (!ByName.TryGetValue(System.Text.Encoding.UTF8.GetString(name), out number)) return false;
        if (_byAddress.Count > 1024) _byAddress.Clear();
        _byAddress[at] = (name.ToArray(), number);
        return true;
    }
}
