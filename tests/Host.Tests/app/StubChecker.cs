/*
 * Reads a Lua script in one pass and reports undefined globals and undeclared fields, using class
 * data from a StubModel. Check gives the source to Lexer, which returns a token list, and Reader
 * walks that list by recursive descent without building a tree: its expression methods return the
 * static type they inferred, or null when it is unknown. Notes that start with ---@ travel on the
 * token that follows them. Reader keeps scopes as a stack and passes call results sideways through
 * _lastWasCall and _multi, which describe the expression just read. Syntax it cannot read raises a
 * FormatException.
 */
using System.Globalization;
using System.Text;

namespace Ravo.Tests;

/// <summary>
/// What an editor with the stubs would flag in a Lua script, as a small reader of our own (the language server is
/// not packaged here): global names nothing declares, and fields or methods read, written or called on a value
/// whose class is known but which that class does not declare. Types flow the way the language server infers them
/// for the cases scripts use: locals, ---@param and ---@type, results of annotated functions (generic ones bind to
/// the class passed), index fields, operators, and the parameters of a function given where a fun(...) is taken.
/// A value of unknown type is not checked.
/// </summary>
sealed class StubChecker
{
    /// <summary>
    /// Globals accepted without a finding even when the stubs do not declare them. In that case
    /// they have no type, so fields read from them are not checked.
    /// </summary>
    static readonly HashSet<string> s_std = new(StringComparer.Ordinal)
    {
        "_G", "_VERSION", "assert", "collectgarbage", "dofile", "error", "getfenv", "getmetatable", "ipairs", "load",
        "loadfile", "loadstring", "module", "next", "pairs", "pcall", "print", "rawequal", "rawget", "rawset", "require",
        "select", "setfenv", "coroutine", "setmetatable", "tonumber", "tostring", "type", "unpack", "xpcall", "newproxy",
        "string", "table", "math", "os", "io", "debug", "package", "bit", "jit",
    };

    static readonly string[] s_coroutine = ["create", "resume", "running", "status", "wrap", "yield", "isyieldable"];

    readonly StubModel _model;
    readonly List<string> _findings = new();

    /// <summary>
    /// Fills gaps in the given model itself, so other users of the same StubModel see the added
    /// coroutine members. TryAdd leaves declared members alone, and the empty signature leaves
    /// arguments and results without a type.
    /// </summary>
    public StubChecker(StubModel model)
    {
        _model = model;
        var co = model.Classes.GetValueOrDefault("ns:coroutine");
        if (co != null) foreach (var n in s_coroutine) co.Members.TryAdd(n, new FunSig([], [], []));
    }

    /// <summary>Findings as "file:line: message", in source order.</summary>
    public IReadOnlyList<string> Check(string source, string file)
    {
        // The list is reused, so the result is copied on return and stays intact when the next
        // file is checked. Scopes and script globals live in the Reader and start empty for each
        // file.
        _findings.Clear();
        new Reader(this, Lexer.Read(source), file).Chunk();
        return _findings.ToList();
    }

    // A value's static type: a class name (or "ns:..." for a namespace table), or a function signature.
    sealed record Ty(string? Name, FunSig? Fun)
    {
        /// <summary>
        /// Text that starts with fun( is parsed into a signature, and other text is taken as a
        /// class name without checking that the class exists. Anything else becomes null, which
        /// switches checking off for the value.
        /// </summary>
        public static Ty? Of(object? member) => member switch
        {
            FunSig f => new Ty(null, f),
            string s when s.StartsWith("fun(", StringComparison.Ordinal) => new Ty(null, StubModel.ParseFun(s)),
            string s => new Ty(s, null),
            _ => null,
        };
    }

    /// <summary>
    /// Keywords have no kind of their own: they are Name tokens, and the parser tells them apart by
    /// text.
    /// </summary>
    enum K { Name, String, Number, Op, Eof }

    /// <summary>
    /// Notes holds the ---@ lines found since the previous token.
    /// </summary>
    sealed record Token(K Kind, string Text, int Line, List<string> Notes);

    static class Lexer
    {
        /// <summary>
        /// The list ends with an Eof token, which lets the parser look at the current token without
        /// a bounds check.
        /// </summary>
        public static List<Token> Read(string s)
        {
            var list = new List<Token>();
            var notes = new List<string>();
            int i = 0, line = 1;
            while (true)
            {
                while (i < s.Length && char.IsWhiteSpace(s[i])) { if (s[i] == '\n') line++; i++; }
                if (i >= s.Length) { list.Add(new Token(K.Eof, "", line, notes)); return list; }
                char c = s[i];
                if (c == '-' && i + 1 < s.Length && s[i + 1] == '-')
                {
                    // After the two dashes, [[ or [=[ opens a block comment, which gives no notes;
                    // anything else runs to the end of the line.
                    int level = LongBracket(s, i + 2);
                    if (level >= 0) { i = SkipLong(s, i + 2, level, ref line); continue; }
                    int end = s.IndexOf('\n', i);
                    if (end < 0) end = s.Length;
                    string text = s[i..end];
                    if (text.StartsWith("---@", StringComparison.Ordinal)) notes.Add(text[3..].Trim());
                    i = end;
                    continue;
                }
                int start = i;
                if (char.IsLetter(c) || c == '_')
                {
                    while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '_')) i++;
                    Add(K.Name, s[start..i]);
                }
                else if (char.IsDigit(c) || c == '.' && i + 1 < s.Length && char.IsDigit(s[i + 1]))
                {
                    while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '.' || (s[i] is '+' or '-') && (s[i - 1] is 'e' or 'E') && !s[start..i].StartsWith("0x", StringComparison.OrdinalIgnoreCase))) i++;
                    // The sign rule above reads 1e-5 as one number but ends 0xE+1 after the E,
                    // because there the E is a hex digit.
                    Add(K.Number, s[start..i]);
                }
                else if (c is '"' or '\'')
                {
                    var sb = new StringBuilder();
                    i++;
                    while (i < s.Length && s[i] != c)
                    {
                        // The character after a backslash is taken as it is, so an escaped quote
                        // does not end the string, and an escaped line break still counts as a
                        // line.
                        if (s[i] == '\\') { i++; if (s[i] == '\n') line++; }
                        sb.Append(s[i]);
                        i++;
                    }
                    i++;
                    Add(K.String, sb.ToString());
                }
                else if (c == '[' && LongBracket(s, i) >= 0)
                {
                    // SkipLong moves line forward, so the opening line is saved first and the
                    // token is built without Add, which would record the closing line. The content
                    // is not kept.
                    int startLine = line;
                    i = SkipLong(s, i, LongBracket(s, i), ref line);
                    list.Add(new Token(K.String, "", startLine, notes));
                    notes = new List<string>();
                }
                else
                {
                    // Longer operators come first: with .. ahead of ... a vararg would be split
                    // into two tokens. A character that matches none of these becomes an operator
                    // by itself.
                    string[] ops = ["...", "..", "==", "~=", "<=", ">=", "::"];
                    string op = ops.FirstOrDefault(o => string.CompareOrdinal(s, i, o, 0, o.Length) == 0) ?? c.ToString();
                    i += op.Length;
                    Add(K.Op, op);
                }

                void Add(K kind, string text)
                {
                    list.Add(new Token(kind, text, line, notes));
                    // The token keeps the old list, so a new one is needed; clearing it would wipe
                    // the token's notes.
                    notes = new List<string>();
                }
            }
        }

        /// <summary>
        /// Gives the number of equals signs between the two brackets, or -1 when no long bracket
        /// opens here: [[ gives 0, [==[ gives 2 and [x gives -1.
        /// </summary>
        static int LongBracket(string s, int i)
        {
            if (i >= s.Length || s[i] != '[') return -1;
            int j = i + 1;
            while (j < s.Length && s[j] == '=') j++;
            return j < s.Length && s[j] == '[' ? j - i - 1 : -1;
        }

        /// <summary>
        /// Returns the index after the closing bracket of the same level, so ]] inside a [=[ string
        /// is passed over. Without a closing bracket it returns the end of the text.
        /// </summary>
        static int SkipLong(string s, int i, int level, ref int line)
        {
            string close = "]" + new string('=', level) + "]";
            int end = s.IndexOf(close, i, StringComparison.Ordinal);
            if (end < 0) end = s.Length - close.Length;
            for (int k = i; k < end; k++) if (s[k] == '\n') line++;
            return end + close.Length;
        }
    }

    sealed class Reader(StubChecker owner, List<Token> tokens, string file)
    {
        int _at;
        /// <summary>
        /// The innermost scope is last. A null value marks a local of unknown type, which is not
        /// the same as a missing key.
        /// </summary>
        readonly List<Dictionary<string, Ty?>> _scopes = new() { new() };
        /// <summary>
        /// Grows as the text is read, so it knows just the globals created before the current
        /// point.
        /// </summary>
        readonly HashSet<string> _scriptGlobals = new(StringComparer.Ordinal);
        List<Ty?> _multi = new(); // every result of the last expression, when it was a call
        StubModel Model => owner._model;

        Token Peek => tokens[_at];
        Token Next() => tokens[_at++];
        /// <summary>
        /// A string token never matches, so a literal with the text end cannot close a block.
        /// </summary>
        bool Is(string op) => Peek.Kind is K.Op or K.Name && Peek.Text == op;
        bool Accept(string op) { if (!Is(op)) return false; _at++; return true; }
        void Expect(string op)
        {
            if (!Accept(op)) throw new FormatException($"{file}:{Peek.Line}: '{op}' expected near '{Peek.Text}'");
        }
        string Name()
        {
            var t = Next();
            if (t.Kind != K.Name) throw new FormatException($"{file}:{t.Line}: name expected near '{t.Text}'");
            return t.Text;
        }

        void Flag(int line, string message) => owner._findings.Add($"{file}:{line}: {message}");

        void Declare(string name, Ty? ty) => _scopes[^1][name] = ty;

        /// <summary>
        /// Callers must test the result and not ty: true with a null ty is a local of unknown type,
        /// and the lookup must not go on to the globals.
        /// </summary>
        bool TryLocal(string name, out Ty? ty)
        {
            for (int i = _scopes.Count - 1; i >= 0; i--)
                if (_scopes[i].TryGetValue(name, out ty)) return true;
            ty = null;
            return false;
        }

        public void Chunk()
        {
            Block();
            // Block also stops at a closing keyword, so a stray end, or code after a top-level
            // return, is caught here.
            if (Peek.Kind != K.Eof) throw new FormatException($"{file}:{Peek.Line}: unexpected '{Peek.Text}'");
        }

        static readonly HashSet<string> s_blockEnd = new(StringComparer.Ordinal) { "end", "else", "elseif", "until" };

        void Block()
        {
            _scopes.Add(new());
            while (Peek.Kind != K.Eof && !(Peek.Kind == K.Name && s_blockEnd.Contains(Peek.Text)))
            {
                // A return must come last in its block: the loop ends here, and the caller's check
                // for the closing word rejects whatever follows.
                if (Accept("return"))
                {
                    if (!(Peek.Kind == K.Eof || Is(";") || Peek.Kind == K.Name && s_blockEnd.Contains(Peek.Text))) ExprList();
                    Accept(";");
                    break;
                }
                Statement();
            }
            _scopes.RemoveAt(_scopes.Count - 1);
        }

        void Statement()
        {
            var t = Peek;
            foreach (var note in t.Notes)
            {
                var cast = note.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (cast.Length >= 3 && cast[0] == "@cast" && TryLocal(cast[1], out _)) SetLocal(cast[1], Ty.Of(cast[2]));
            }
            if (Accept(";")) return;
            if (Accept("break")) return;
            if (Accept("do")) { Block(); Expect("end"); return; }
            if (Accept("while")) { Expr(); Expect("do"); Block(); Expect("end"); return; }
            if (Accept("repeat"))
            {
                // until's condition sees the block's locals
                _scopes.Add(new());
                Block();
                Expect("until");
                Expr();
                _scopes.RemoveAt(_scopes.Count - 1);
                return;
            }
            if (Accept("if"))
            {
                Expr(); Expect("then"); Block();
                while (Accept("elseif")) { Expr(); Expect("then"); Block(); }
                if (Accept("else")) Block();
                Expect("end");
                return;
            }
            if (Accept("for"))
            {
                var names = new List<string> { Name() };
                _scopes.Add(new());
                if (Accept("="))
                {
                    Expr(); Expect(","); Expr();
                    if (Accept(",")) Expr();
                }
                else
                {
                    while (Accept(",")) names.Add(Name());
                    Expect("in");
                    ExprList();
                }
                // Declared after the header is read, so in for i = i, 10 the second i is the outer
                // one. The variables have no known type, and they hide the type of an outer local
                // of the same name.
                foreach (var n in names) Declare(n, null);
                Expect("do"); Block(); Expect("end");
                _scopes.RemoveAt(_scopes.Count - 1);
                return;
            }
            if (Accept("function"))
            {
                string first = Name();
                int line = t.Line;
                Ty? target = Variable(first, line, read: true);
                bool method = false;
                string? last = null;
                // For function A.B:c, target moves from A to the type of its field B, last ends as
                // c and method is true. The last name does not go through Field, so defining a new
                // member raises no finding.
                while (Is(".") || Is(":"))
                {
                    method = Next().Text == ":";
                    if (last != null) target = Field(target, last, line, write: false);
                    last = Name();
                    if (method) break;
                }
                if (last == null) { if (!TryLocal(first, out _)) _scriptGlobals.Add(first); }
                // A signature that the stubs declare for this member gives types to parameters
                // that have no annotation.
                var expected = last != null ? Ty.Of(Model.ClassOf(target?.Name) is { } c ? Model.Member(c, last) : null)?.Fun : null;
                Body(t.Notes, expected, method ? target : null);
                return;
            }
            if (Accept("local"))
            {
                if (Accept("function"))
                {
                    // The name is declared before the body is read, so the function can call
                    // itself.
                    Declare(Name(), null);
                    Body(t.Notes, null, null);
                    return;
                }
                var names = new List<string> { Name() };
                while (Accept(",")) names.Add(Name());
                var values = Accept("=") ? ExprList(Annotated(t.Notes, "type") is { } tt ? Ty.Of(tt) : null) : new List<Ty?>();
                string? declared = Annotated(t.Notes, "type");
                for (int i = 0; i < names.Count; i++)
                    Declare(names[i], i == 0 && declared != null ? new Ty(declared, null) : i < values.Count ? values[i] : null);
                return;
            }
            // an assignment or a call
            var targets = new List<(Ty? Owner, string? Key, string? Global, Ty? Current, int Line)>();
            targets.Add(Suffixed(assignable: true));
            if (!Is("=") && !Is(","))
            {
                // A statement that is not an assignment must end in a call; x.y alone is a syntax
                // error.
                if (!_lastWasCall) throw new FormatException($"{file}:{t.Line}: syntax error near '{Peek.Text}'");
                return;
            }
            while (Accept(",")) targets.Add(Suffixed(assignable: true));
            Expect("=");
            var first2 = targets[0];
            // In obj.handler = function(e), the declared type of handler gives e its type. Only
            // the first target and the first value are matched this way.
            var expectedTy = first2.Owner != null && first2.Key != null && Model.ClassOf(first2.Owner.Name) is { } oc ? Ty.Of(Model.Member(oc, first2.Key)) : null;
            var rhs = ExprList(expectedTy);
            for (int i = 0; i < targets.Count; i++)
            {
                var (o, key, global, _, line) = targets[i];
                // A target that ends in an index, such as t[k], has neither key nor global and
                // passes unchecked.
                if (key != null) FieldWrite(o, key, line);
                else if (global != null)
                {
                    if (TryLocal(global, out var cur))
                    {
                        // A local of unknown type takes the type of the value assigned to it; a
                        // known type is kept even when another class is assigned later.
                        if (cur == null) SetLocal(global, i < rhs.Count ? rhs[i] : null);
                    }
                    else _scriptGlobals.Add(global);
                }
            }
        }

        /// <summary>
        /// Writes to the innermost scope that holds the name, so a type learned inside an inner
        /// block remains after that block ends.
        /// </summary>
        void SetLocal(string name, Ty? ty)
        {
            for (int i = _scopes.Count - 1; i >= 0; i--)
                if (_scopes[i].ContainsKey(name)) { _scopes[i][name] = ty; return; }
        }

        static string? Annotated(List<string> notes, string tag, string? name = null)
        {
            foreach (var n in notes)
            {
                var parts = n.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
                if (parts[0] != "@" + tag) continue;
                if (name == null) return parts.Length > 1 ? parts[1] : null;
                if (parts.Length > 2 && parts[1].TrimEnd('?') == name) return parts[2].Split(' ')[0];
            }
            return null;
        }

        /// <summary>Parameters, then the body: a ---@param wins over what the place of the function expects.</summary>
        void Body(List<string> notes, FunSig? expected, Ty? self)
        {
            _scopes.Add(new());
            if (self != null) Declare("self", self);
            Expect("(");
            int index = 0;
            while (!Is(")"))
            {
                if (Accept("...")) break;
                string n = Name();
                string? annotated = Annotated(notes, "param", n);
                Ty? ty = annotated != null ? Ty.Of(annotated)
                    : expected != null && index < expected.Params.Length ? Ty.Of(expected.Params[index].Type) : null;
                Declare(n, ty);
                index++;
                if (!Accept(",")) break;
            }
            Expect(")");
            Block();
            Expect("end");
            _scopes.RemoveAt(_scopes.Count - 1);
        }

        List<Ty?> ExprList(Ty? expectFirst = null)
        {
            var list = new List<Ty?> { Expr(expectFirst) };
            while (Accept(",")) list.Add(Expr());
            // A call in last place spreads: in local a, b = f(), b gets the second result. The
            // first is already in the list.
            if (_lastWasCall && _multi.Count > 1) list.AddRange(_multi.Skip(1));
            return list;
        }

        /// <summary>
        /// A higher number binds tighter. Unary operators read their operand with 8, between * and
        /// ^, so -x^2 is read as -(x^2).
        /// </summary>
        static readonly Dictionary<string, int> s_binary = new(StringComparer.Ordinal)
        {
            ["or"] = 1, ["and"] = 2, ["<"] = 3, [">"] = 3, ["<="] = 3, [">="] = 3, ["~="] = 3, ["=="] = 3,
            [".."] = 5, ["+"] = 6, ["-"] = 6, ["*"] = 7, ["/"] = 7, ["%"] = 7, ["^"] = 10,
        };

        /// <summary>
        /// Operators whose result type comes from a member of the left operand's class;
        /// comparisons, .. and ^ give an unknown type.
        /// </summary>
        static readonly Dictionary<string, string> s_meta = new(StringComparer.Ordinal)
        {
            ["+"] = "__add", ["-"] = "__sub", ["*"] = "__mul", ["/"] = "__div", ["%"] = "__mod",
        };

        bool _lastWasCall;

        /// <summary>
        /// Precedence climbing: the loop takes only operators stronger than limit. In a - b - c the
        /// right side is read with limit 6, so the second minus is left for the outer loop; in a ..
        /// b .. c the limit is 5 - 1 = 4, so the right side takes the rest.
        /// </summary>
        Ty? Expr(Ty? expect = null, int limit = 0)
        {
            Ty? left;
            var t = Peek;
            if (Accept("not") || Accept("#")) { Expr(null, 8); left = null; }
            else if (Accept("-")) { var v = Expr(null, 8); left = Operator(v, "__unm"); }
            else left = Simple(expect);
            while (Peek.Kind is K.Op or K.Name && s_binary.TryGetValue(Peek.Text, out int p) && p > limit)
            {
                string op = Next().Text;
                // .. and ^ are right associative
                var right = Expr(null, op is ".." or "^" ? p - 1 : p);
                // This gives the usual choice idiom a type: cond and x or y has the type of x, or
                // that of y when x is unknown.
                left = op switch
                {
                    "or" => left ?? right,
                    "and" => right,
                    _ when s_meta.TryGetValue(op, out var meta) => Operator(left, meta),
                    _ => null,
                };
                // An operator yields one value, so a call on its right must not spread into
                // further results.
                _lastWasCall = false;
            }
            return left;
        }

        Ty? Operator(Ty? operand, string meta) =>
            Model.ClassOf(operand?.Name) is { } c && Model.Member(c, meta) is string r ? new Ty(r, null) : null;

        Ty? Simple(Ty? expect)
        {
            var t = Peek;
            _lastWasCall = false;
            switch (t.Kind)
            {
                case K.Number: _at++; return null;
                case K.String: _at++; return null;
                case K.Name when t.Text is "nil" or "true" or "false": _at++; return null;
                case K.Op when t.Text == "...": _at++; return null;
                case K.Op when t.Text == "{": Table(); return null;
                // Only a function literal uses expect: its parameters take their types from the
                // signature wanted at this place.
                case K.Name when t.Text == "function":
                    _at++;
                    Body(t.Notes, expect?.Fun, null);
                    return null;
            }
            // A comma or equals sign after an expression belongs to the list or table around it,
            // so the last field is resolved here as a read.
            return Suffixed(assignable: false).Current;
        }

        /// <summary>
        /// Entries are read for the findings inside them; the table itself gets no type. Looking
        /// one token ahead tells {a = 1} from {a}, and stays in range because Eof comes after the
        /// last name.
        /// </summary>
        void Table()
        {
            Expect("{");
            while (!Is("}"))
            {
                if (Accept("[")) { Expr(); Expect("]"); Expect("="); Expr(); }
                else if (Peek.Kind == K.Name && tokens[_at + 1].Text == "=" && tokens[_at + 1].Kind == K.Op) { _at += 2; Expr(); }
                else Expr();
                if (!Accept(",") && !Accept(";")) break;
            }
            Expect("}");
        }

        /// <summary>
        /// Locals come first, then the names of the root class, which the model must contain, then
        /// standard and script globals, which have no type. read is false for a name about to be
        /// assigned, since the assignment creates it.
        /// </summary>
        Ty? Variable(string name, int line, bool read)
        {
            if (TryLocal(name, out var ty)) return ty;
            var root = Model.Classes[StubModel.Root];
            if (root.Members.TryGetValue(name, out var m)) return Ty.Of(m);
            if (!s_std.Contains(name) && !_scriptGlobals.Contains(name) && read) Flag(line, $"undefined global '{name}'");
            return null;
        }

        /// <summary>
        /// An unknown owner ends the check silently, and a missing member returns an unknown type,
        /// so a wrong b in a.b.c.d gives one finding and not three.
        /// </summary>
        Ty? Field(Ty? owner, string key, int line, bool write)
        {
            var c = Model.ClassOf(owner?.Name);
            if (c == null) return null;
            var m = Model.Member(c, key);
            if (m == null)
            {
                Flag(line, $"{(write ? "cannot set" : "undefined")} field '{key}' of {Display(c)}");
                return null;
            }
            return Ty.Of(m);
        }

        void FieldWrite(Ty? owner, string key, int line) => Field(owner, key, line, write: true);

        static string Display(StubModel.Class c) => c.Name.StartsWith("ns:", StringComparison.Ordinal) ? (c.Name == StubModel.Root ? "_G" : c.Name[3..]) : c.Name;

        /// <summary>A prefix expression and its suffixes; the last field or name is returned unresolved when it may be assigned.</summary>
        (Ty? Owner, string? Key, string? Global, Ty? Current, int Line) Suffixed(bool assignable)
        {
            var t = Peek;
            Ty? current;
            Ty? owner = null;
            string? key = null, global = null;
            int line = t.Line;
            if (Accept("("))
            {
                current = Expr();
                Expect(")");
                // Parentheses cut a call to one value, as in Lua, so its further results do not
                // spread.
                _lastWasCall = false;
            }
            else
            {
                global = Name();
                // A name directly before an equals sign or a comma is being assigned; in x.y = 1,
                // x is still a read and can be reported.
                bool followedByAssign = assignable && (Is("=") || Is(","));
                current = Variable(global, line, read: !followedByAssign);
            }
            _lastWasCall = false;
            while (true)
            {
                // Each suffix reports its own line, which matters for a call chain spread over
                // several lines.
                line = Peek.Line;
                if (Is(".") || Is("[") || Is(":"))
                {
                    string op = Next().Text;
                    if (op == "[")
                    {
                        // The first token of the key picks the member: a string literal prefers
                        // [string], anything else [integer], and each falls back to the other.
                        // When both are absent the type is unknown and nothing is reported.
                        var keyTy = Peek.Kind;
                        Expr();
                        Expect("]");
                        var c = Model.ClassOf(current?.Name);
                        var m = c == null ? null : Model.Member(c, keyTy == K.String ? "[string]" : "[integer]") ?? Model.Member(c, "[string]") ?? Model.Member(c, "[integer]");
                        owner = null; key = null; global = null;
                        current = Ty.Of(m);
                        _lastWasCall = false;
                        continue;
                    }
                    string name = Name();
                    global = null;
                    if (op == ":")
                    {
                        var callee = Field(current, name, line, write: false);
                        current = Call(callee, current, method: true);
                        owner = null; key = null;
                        continue;
                    }
                    // The field is handed back unresolved with its owner, so the caller can report
                    // it as a write; resolving it here would report it as a read.
                    if (assignable && (Is("=") || Is(",")))
                    {
                        owner = current; key = name; current = null;
                        break;
                    }
                    current = Field(current, name, line, write: false);
                    _lastWasCall = false;
                    continue;
                }
                if (Is("(") || Is("{") || Peek.Kind == K.String)
                {
                    current = Call(current, null, method: false);
                    owner = null; key = null; global = null;
                    continue;
                }
                break;
            }
            return (owner, key, global, current, line);
        }

        /// <summary>The arguments of a call and its first result; a generic result is the type of the argument bound to it.</summary>
        Ty? Call(Ty? callee, Ty? self, bool method)
        {
            var sig = callee?.Fun;
            var args = new List<Ty?>();
            if (Peek.Kind == K.String) { _at++; }
            else if (Is("{")) Table();
            else
            {
                Expect("(");
                while (!Is(")"))
                {
                    int i = args.Count;
                    // The receiver of a colon call is not counted, so the first written argument
                    // meets Params[0]. With an unknown callee the arguments are still read, to
                    // find errors inside them.
                    Ty? expect = sig != null && i < sig.Params.Length ? Ty.Of(sig.Params[i].Type) : null;
                    args.Add(Expr(expect));
                    if (!Accept(",")) break;
                }
                Expect(")");
            }
            // Reset only after the arguments are read, because calls inside them write _multi too.
            _multi = new List<Ty?>();
            if (sig != null)
                foreach (var r in sig.Returns)
                {
                    // With a generic T, a parameter of type T and a result T, passing a value of
                    // class Foo makes the result Foo; a missing argument leaves it unknown.
                    int bound = Array.IndexOf(sig.Generics, r) is >= 0 ? Array.FindIndex(sig.Params, p => p.Type == r) : -1;
                    _multi.Add(bound >= 0 ? (bound < args.Count ? args[bound] : null) : Ty.Of(r));
                }
            else if (callee?.Name != null && Model.ClassOf(callee.Name) is { } c && Model.Member(c, "__call") is string made)
                _multi.Add(new Ty(made, null));
            _lastWasCall = true;
            return _multi.Count > 0 ? _multi[0] : null;
        }
    }
}
