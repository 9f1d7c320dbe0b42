/*
 * Turns the text of annotation files into tables that can be queried for classes, members and
 * signatures. The constructor passes the texts one after another to Read, a line-by-line state
 * machine that gathers annotation tags until a Lua statement shows what they belong to. Results
 * land in the shared Classes dictionary, where a later field or function of the same name replaces
 * an earlier one. ClassOf then leads from a type text to a class, and Member from a class to a
 * member's type or signature.
 */
using System.Text.RegularExpressions;

namespace Ravo.Tests;

/// <summary>A function as the annotations give it: generic names, parameters (self excluded) and results.</summary>
sealed record FunSig(string[] Generics, (string Name, string Type)[] Params, string[] Returns);

/// <summary>
/// What a set of language-server annotation files declares, read the way an editor reads them: classes with their
/// fields, functions, index fields and operators, and the global names (namespaces are pseudo-classes "ns:Path",
/// the globals themselves "ns:").
/// </summary>
sealed class StubModel
{
    public const string Root = "ns:";

    public sealed class Class(string name)
    {
        public string Name { get; } = name;
        public string? Base { get; set; }
        public Dictionary<string, object> Members { get; } = new(StringComparer.Ordinal); // string type or FunSig
    }

    public Dictionary<string, Class> Classes { get; } = new(StringComparer.Ordinal);

    public StubModel(IEnumerable<string> files)
    {
        Classes[Root] = new Class(Root);
        foreach (var text in files) Read(text);
    }

    /// <summary>
    /// Creates the class on first mention, so a global or function may refer to a class before its
    /// own annotation is read; both then fill the same object.
    /// </summary>
    Class Ensure(string name) => Classes.TryGetValue(name, out var c) ? c : Classes[name] = new Class(name);

    /// <summary>
    /// The greedy owner group takes everything up to the last separator: "function A.B:C(x)" gives
    /// owner "A.B" and name "C". Groups 5 and 6 are filled for a function without an owner.
    /// </summary>
    static readonly Regex s_func = new(@"^function ([\w.]+)([.:])(\w+)\(([^)]*)\)|^function (\w+)\(([^)]*)\)", RegexOptions.Compiled);

    void Read(string text)
    {
        // Maps a file's local table names to class names; it starts empty for each text, so the
        // same local name can stand for another class in the next one.
        var locals = new Dictionary<string, string>(StringComparer.Ordinal);
        Class? open = null;         // the class whose ---@field lines are being read
        string? lastClass = null, pendingType = null;
        var generics = new List<string>();
        var ps = new List<(string, string)>();
        var rs = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.StartsWith("---@class ", StringComparison.Ordinal))
            {
                var parts = line[10..].Split(':', 2);
                open = Ensure(parts[0].Trim());
                // Assigned just when a base is written, so a repeated class line without one keeps
                // the base read before.
                if (parts.Length > 1) open.Base = parts[1].Trim();
                lastClass = open.Name;
                continue;
            }
            if (line.StartsWith("---@field ", StringComparison.Ordinal) && open != null)
            {
                var (name, rest) = Word(line[10..]);
                open.Members[name] = ReadType(rest);
                continue;
            }
            if (line.StartsWith("---@operator ", StringComparison.Ordinal) && open != null)
            {
                var m = Regex.Match(line, @"^---@operator (\w+)(?:\([^)]*\))?: (\S+)");
                if (m.Success) open.Members["__" + m.Groups[1].Value] = m.Groups[2].Value;
                continue;
            }
            // An overload counts as a constructor call while a class is open and no parameters or
            // results are pending; otherwise it falls through to the comment skip below.
            if (line.StartsWith("---@overload ", StringComparison.Ordinal) && open != null && rs.Count == 0 && ps.Count == 0)
            {
                open.Members["__call"] = open.Name;
                continue;
            }
            if (line.StartsWith("---@generic ", StringComparison.Ordinal)) { generics.Add(line[12..].Split(':')[0].Trim()); continue; }
            if (line.StartsWith("---@param ", StringComparison.Ordinal)) { var (n, t) = Word(line[10..]); ps.Add((n.TrimEnd('?'), t)); continue; }
            if (line.StartsWith("---@return ", StringComparison.Ordinal)) { rs.Add(Word(line[11..] + " ").Item1); continue; }
            if (line.StartsWith("---@type ", StringComparison.Ordinal)) { pendingType = line[9..].Trim(); continue; }
            // Must come after the tag checks, since those lines start with the same dashes.
            if (line.StartsWith("---", StringComparison.Ordinal) || line.StartsWith("--", StringComparison.Ordinal)) continue;
            // A blank line ends the field list but keeps lastClass, so a table statement further
            // down can still claim the class.
            if (line.Length == 0) { open = null; continue; }

            var local = Regex.Match(line, @"^local (\w+) = \{\}$");
            if (local.Success)
            {
                if (lastClass != null) locals[local.Groups[1].Value] = lastClass;
                open = null;
                lastClass = null;
                continue;
            }
            var assign = Regex.Match(line, @"^([\w.]+) = (\w+|\{\}|nil)$");
            if (assign.Success)
            {
                string target = assign.Groups[1].Value, value = assign.Groups[2].Value;
                // "{}" takes the class annotated above, "nil" the type annotated above, and
                // another word the class bound to that local. A null result makes DeclareGlobal
                // treat the path as a namespace unless it is already known.
                string? type = value == "{}" ? lastClass : value == "nil" ? pendingType : locals.GetValueOrDefault(value);
                DeclareGlobal(target, type);
                open = null;
                lastClass = null;
                pendingType = null;
                continue;
            }
            var f = s_func.Match(line);
            if (f.Success)
            {
                var sig = new FunSig(generics.ToArray(), ps.ToArray(), rs.ToArray());
                if (f.Groups[5].Success) Ensure(Root).Members[f.Groups[5].Value] = sig;
                else
                {
                    string owner = f.Groups[1].Value;
                    var cls = locals.TryGetValue(owner, out var c) ? Ensure(c) : Ensure(DeclareGlobal(owner, null));
                    cls.Members[f.Groups[3].Value] = sig;
                }
            }
            // Reached after a function and after any unrecognised statement, so pending tags never
            // drift on to a later function.
            generics.Clear();
            ps.Clear();
            rs.Clear();
            open = null;
        }
    }

    /// <summary>Declares a dotted global (missing namespaces on the way are made); returns the class its value has.</summary>
    string DeclareGlobal(string path, string? type)
    {
        var names = path.Split('.');
        var at = Ensure(Root);
        for (int i = 0; i < names.Length; i++)
        {
            bool last = i == names.Length - 1;
            // For "A.B" of type "T", the root gets A as "ns:A", and class "ns:A" gets B as "T". An
            // existing entry is kept unless this is the last name and a type was given.
            if (!at.Members.TryGetValue(names[i], out var m) || last && type != null)
                at.Members[names[i]] = m = last && type != null ? type : "ns:" + string.Join('.', names, 0, i + 1);
            // The cast requires a type name; a path leading through a function member throws.
            at = Ensure((string)m);
        }
        return at.Name;
    }

    static (string, string) Word(string s)
    {
        s = s.Trim();
        if (s.StartsWith('['))
        {
            // An index field such as "[integer] T" keeps its brackets as the member name.
            int close = s.IndexOf(']');
            return (s[..(close + 1)], TypeWord(s[(close + 1)..]));
        }
        int sp = s.IndexOf(' ');
        return sp < 0 ? (s, "any") : (s[..sp], TypeWord(s[(sp + 1)..]));
    }

    /// <summary>The type at the start of <paramref name="s"/>: up to the first space outside brackets.</summary>
    static string TypeWord(string s)
    {
        // Trimming means index 0 is never a space, so the look-back at s[i - 1] below has a
        // character to read.
        s = s.Trim();
        int depth = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // Spaces after ':' or ',' and around '|' do not end the type: "fun(a: T): U static"
            // yields "fun(a: T): U", and "A | nil text" yields "A | nil".
            if (c is '(' or '<' or '[' or '{') depth++;
            else if (c is ')' or '>' or ']' or '}') depth--;
            else if (c == ' ' && depth == 0 && !(i > 0 && (s[i - 1] == ':' || s[i - 1] == ',')) && !(i + 1 < s.Length && s[i + 1] == '|')
                     && !(s[i - 1] == '|')) return s[..i];
        }
        return s;
    }

    static object ReadType(string t) => t.StartsWith("fun(", StringComparison.Ordinal) ? ParseFun(t) : t;

    /// <summary>
    /// Expects text starting with "fun(" and a matching closing bracket; without one, close stays
    /// -1 and the slice throws. "fun(a: T, b?: fun(x: U)): V" gives parameters a of "T" and b of
    /// "fun(x: U)", and result "V".
    /// </summary>
    public static FunSig ParseFun(string t)
    {
        int depth = 0, close = -1;
        for (int i = 3; i < t.Length && close < 0; i++)
        {
            if (t[i] == '(') depth++;
            else if (t[i] == ')' && --depth == 0) close = i;
        }
        var ps = SplitTop(t[4..close]).Select(p =>
        {
            int colon = p.IndexOf(':');
            return colon < 0 ? (p.Trim(), "any") : (p[..colon].Trim().TrimEnd('?'), p[(colon + 1)..].Trim());
        }).ToArray();
        string rest = t[(close + 1)..].Trim();
        var rs = rest.StartsWith(':') ? SplitTop(rest[1..]).Select(r => r.Trim()).ToArray() : [];
        return new FunSig([], ps, rs);
    }

    static List<string> SplitTop(string s)
    {
        var list = new List<string>();
        int depth = 0, start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] is '(' or '<' or '[' or '{') depth++;
            else if (s[i] is ')' or '>' or ']' or '}') depth--;
            else if (s[i] == ',' && depth == 0) { list.Add(s[start..i]); start = i + 1; }
        }
        // Blank text adds no piece, so "fun()" has zero parameters rather than one empty one.
        if (s[start..].Trim().Length > 0) list.Add(s[start..]);
        return list;
    }

    /// <summary>The class a type names (first of a union, optional mark dropped), or null for Lua's own types.</summary>
    public Class? ClassOf(string? type)
    {
        if (type == null) return null;
        foreach (var alt in type.Split('|'))
        {
            string t = alt.Trim().TrimEnd('?');
            if (Classes.TryGetValue(t, out var c) && t != Root) return c;
        }
        return null;
    }

    /// <summary>A member along the base chain: its type, or null when the class has no such member.</summary>
    public object? Member(Class c, string name)
    {
        // The nearest class wins, so a derived member hides the base's. A base that was never
        // declared ends the walk.
        for (var at = c; at != null; at = at.Base != null ? Classes.GetValueOrDefault(at.Base) : null)
            if (at.Members.TryGetValue(name, out var m)) return m;
        return null;
    }
}
