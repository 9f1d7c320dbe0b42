using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Ravo.Testing;

/// <summary>
/// What a type uses, for the layering tests: its base, interfaces, field and signature types, and every type or
/// member named in its method bodies (read from the IL).
/// </summary>
public static partial class TypeUses
{
    static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The outermost type declaring <paramref name="t"/> (itself when it is not nested).</summary>
    public static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>Whether the type, or the type it is nested in, is in the namespace or one below it.</summary>
    public static bool In(Type t, string ns)
    {
        t = Outermost(t);
        return t.Namespace == ns || (t.Namespace?.StartsWith(ns + ".", StringComparison.Ordinal) ?? false);
    }

    /// <summary>Every type <paramref name="type"/> uses (with repeats), generic arguments and element types included.</summary>
    public static IEnumerable<Type> Of(Type type)
    {
        foreach (var t in Direct(type))
            foreach (var part in Parts(t)) yield return part;
    }

    /// <summary>"owner uses used" for each use from a type matching <paramref name="from"/> of a type matching <paramref name="forbidden"/>.</summary>
    public static SortedSet<string> Find(Assembly assembly, Func<Type, bool> from, Func<Type, bool> forbidden)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            if (!from(type)) continue;
            foreach (var used in Of(type))
                if (forbidden(used)) found.Add($"{type.FullName} uses {used.FullName}");
        }
        return found;
    }

    // A generic instance or an array counts as a use of each type it is made of.
    static IEnumerable<Type> Parts(Type t)
    {
        if (t.HasElementType) { foreach (var p in Parts(t.GetElementType()!)) yield return p; yield break; }
        if (t.IsGenericParameter) yield break;
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            yield return t.GetGenericTypeDefinition();
            foreach (var a in t.GetGenericArguments())
                foreach (var p in Parts(a)) yield return p;
            yield break;
        }
        yield return t;
    }

    static IEnumerable<Type> Direct(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.BaseType != null) yield return type.BaseType;
        foreach (var i in type.GetInterfaces()) yield return i;
        foreach (var f in type.GetFields(all)) yield return f.FieldType;
        foreach (var p in type.GetProperties(all)) yield return p.PropertyType;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
            foreach (var t in BodyReferences(m)) yield return t;
        }
    }

    // Walks the IL and resolves every token operand to the type it names or the type declaring the member.
    static IEnumerable<Type> BodyReferences(MethodBase m)
    {
        var il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var typeArgs = m.DeclaringType?.IsGenericType == true ? m.DeclaringType.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int at = 0; at < il.Length;)
        {
            short code = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var op = s_opCodes[code];
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? member = null;
                try { member = m.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if ((member as Type ?? member?.DeclaringType) is { } t) yield return t;
                if (member is MethodInfo { IsGenericMethod: true } called)
                    foreach (var a in called.GetGenericArguments()) yield return a;
            }
            at += size;
        }
    }

    /// <summary>
    /// The source folder (below <paramref name="root"/>, '/'-separated) of each top-level type declared in the C#
    /// files there, by the file's namespace and the declarations at the file's top level; bin and obj are skipped.
    /// </summary>
    public static Dictionary<string, string> SourceFolders(string root)
    {
        var folders = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            var folder = rel.Contains('/') ? rel[..rel.LastIndexOf('/')] : "";
            var text = File.ReadAllText(file);
            var ns = NamespaceLine().Match(text) is { Success: true } n ? n.Groups[1].Value + "." : "";
            // A block namespace indents its types by one level; a file-scoped one or none leaves them at the margin.
            var indent = NamespaceLine().Match(text) is { Success: true, Groups: var g } && !g[0].Value.TrimEnd().EndsWith(';') ? "    " : "";
            foreach (Match d in Declaration().Matches(text))
            {
                if (d.Groups[1].Value != indent) continue;
                var arity = d.Groups[3].Success ? "`" + (d.Groups[3].Value.Count(c => c == ',') + 1) : "";
                folders[ns + d.Groups[2].Value + arity] = folder;
            }
        }
        return folders;
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*[;{]?", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^([ \t]*)(?:(?:public|internal|private|protected|static|sealed|abstract|partial|readonly|unsafe|file|ref|new)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\]?,. ]+?)\s+(\w+)(<[^>]*>)?", RegexOptions.Multiline)]
    private static partial Regex Declaration();
}
