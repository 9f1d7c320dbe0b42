using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Bindery.Pb;

/// <summary>The message and enum types loaded into one state by pb.load, by full name with a leading dot (".pkg.Msg").</summary>
internal sealed class PbSchema
{
    public Dictionary<string, PbMessage> Messages { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PbEnum> Enums { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds every type of a serialized FileDescriptorSet; a type loaded again replaces the old one.</summary>
    public int Load(byte[] data)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(data);
        int n = 0;
        foreach (var file in set.File)
        {
            string pkg = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            bool proto3 = file.Syntax == "proto3";
            foreach (var m in file.MessageType) n += AddMessage(m, pkg, proto3);
            foreach (var e in file.EnumType) { AddEnum(e, pkg); n++; }
        }
        return n;
    }

    int AddMessage(DescriptorProto m, string scope, bool proto3)
    {
        string full = scope + "." + m.Name;
        var msg = new PbMessage(full, m.Name, proto3, m.Options?.MapEntry == true);
        foreach (var o in m.OneofDecl) msg.Oneofs.Add(o.Name);
        foreach (var f in m.Field) msg.Add(new PbField(msg, f, proto3));
        msg.Seal();
        Messages[full] = msg;
        int n = 1;
        foreach (var nested in m.NestedType) n += AddMessage(nested, full, proto3);
        foreach (var e in m.EnumType) { AddEnum(e, full); n++; }
        return n;
    }

    void AddEnum(EnumDescriptorProto e, string scope)
    {
        string full = scope + "." + e.Name;
        var en = new PbEnum(full, e.Name);
        foreach (var v in e.Value) en.Add(v.Name, v.Number);
        Enums[full] = en;
    }

    public void Clear() { Messages.Clear(); Enums.Clear(); }

    public void Clear(string name)
    {
        name = Normalize(name);
        Messages.Remove(name);
        Enums.Remove(name);
    }

    /// <summary>Scripts may write "pkg.Msg"; the schema keys carry a leading dot.</summary>
    public static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    public PbMessage? FindMessage(string name) => Messages.GetValueOrDefault(Normalize(name));

    public PbEnum? FindEnum(string name) => Enums.GetValueOrDefault(Normalize(name));

    /// <summary>Resolves a field's type name the way protoc scopes it: innermost scope first.</summary>
    public string? Resolve(string typeName, string scope)
    {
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
}

internal sealed class PbMessage(string fullName, string name, bool proto3, bool isMapEntry)
{
    readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<int, PbField> _byNumber = new();

    public string FullName { get; } = fullName;
    public string Name { get; } = name;
    public bool Proto3 { get; } = proto3;
    public bool IsMapEntry { get; } = isMapEntry;
    public List<string> Oneofs { get; } = new();

    /// <summary>Fields in number order, the order they are written in.</summary>
    public List<PbField> Fields { get; } = new();

    /// <summary>A table set by pb.defaults(type, table), as a registry reference.</summary>
    public int DefaultsRef { get; set; }

    public void Add(PbField f)
    {
        Fields.Add(f);
        _byName[f.Name] = f;
        _byNumber[f.Number] = f;
    }

    public void Seal() => Fields.Sort((a, b) => a.Number.CompareTo(b.Number));

    public PbField? Field(string name) => _byName.GetValueOrDefault(name);

    public PbField? Field(int number) => _byNumber.GetValueOrDefault(number);
}

internal sealed class PbField
{
    public PbField(PbMessage owner, FieldDescriptorProto f, bool proto3)
    {
        Owner = owner;
        Name = f.Name;
        Number = f.Number;
        Type = f.Type;
        TypeName = f.TypeName;
        Repeated = f.Label == FieldLabel.Repeated;
        Required = f.Label == FieldLabel.Required;
        Default = f.HasDefaultValue ? f.DefaultValue : null;
        Proto3Optional = f.Proto3Optional;
        OneofIndex = f.HasOneofIndex ? f.OneofIndex : -1;
        bool packable = Repeated && IsPackable(f.Type);
        Packed = packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
        // proto3 scalars without 'optional' have no presence: their default values are not written.
        ImplicitPresence = proto3 && !Repeated && OneofIndex < 0 && !Proto3Optional && Type != FieldType.Message;
    }

    public PbMessage Owner { get; }
    public string Name { get; }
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

    /// <summary>The oneof this field belongs to (a proto3 optional field's synthetic oneof does not count).</summary>
    public string? Oneof => OneofIndex >= 0 && !Proto3Optional ? Owner.Oneofs[OneofIndex] : null;

    public string? ResolvedType { get; set; }

    public static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    public string Label => Repeated ? (Packed ? "packed" : "repeated") : Required ? "required" : "optional";
}

internal sealed class PbEnum(string fullName, string name)
{
    public string FullName { get; } = fullName;
    public string Name { get; } = name;
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> ByNumber { get; } = new();
    public int First { get; private set; }
    bool _any;

    public void Add(string name, int number)
    {
        ByName[name] = number;
        ByNumber.TryAdd(number, name);
        if (!_any) { First = number; _any = true; }
    }
}
