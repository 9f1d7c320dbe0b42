using System.Reflection;
using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Binding;

/// <summary>
/// The Lua form of a generic method: its type arguments are the first arguments after the receiver, each a class
/// table (<c>node:E_FindInParent(RavoUI.RepeatClick, true)</c>) or a System.Type (<c>typeof(RavoUI.RepeatClick)</c>).
/// The closed method is made once per type argument and called like any bound method.
/// </summary>
internal sealed class GenericForm(LuaState state, Candidate open)
{
    readonly Dictionary<Type, Candidate> _closed = new();
    readonly List<(Type[] Types, Candidate Closed)> _closedMany = new();
    // Class tables live as long as the state, so a class table's address names its type for good.
    IntPtr _lastTable;
    Candidate? _lastClosed;

    public int Invoke(IntPtr L)
    {
        int at = open.TypeArgumentIndex;
        Candidate closed;
        if (open.TypeArguments == 1)
        {
            if (lua_type(L, at) == LUA_TTABLE && lua_topointer(L, at) == _lastTable && _lastClosed != null) closed = _lastClosed;
            else
            {
                closed = Close(new[] { TypeArgument(L, at) });
                if (lua_type(L, at) == LUA_TTABLE)
                {
                    _lastTable = lua_topointer(L, at);
                    _lastClosed = closed;
                }
            }
        }
        else
        {
            var types = new Type[open.TypeArguments];
            for (int k = 0; k < types.Length; k++) types[k] = TypeArgument(L, at + k);
            closed = Close(types);
        }
        for (int k = 0; k < open.TypeArguments; k++) lua_remove(L, at);
        try { return closed.Invoker(L); }
        catch (LuaArgumentException e) when (e.Index >= at)
        {
            // The closed method counts without the type arguments; the script counted them.
            string detail = e.Detail ?? $"{e.Expected} expected, got {LuaValues.TypeName(L, e.Index)}";
            throw new LuaArgumentException(e.Index + open.TypeArguments, e.Expected, detail) { Parameter = e.Parameter ?? closed.ParameterNameAt(e.Index) };
        }
        catch (ArgumentNullException e) when (closed.NilArgument(L, e.ParamName) is { } bad)
        {
            throw new LuaArgumentException(bad.Index + open.TypeArguments, bad.Expected, $"{bad.Expected} expected, got nil") { Parameter = bad.Parameter };
        }
    }

    Type TypeArgument(IntPtr L, int i)
    {
        if (state.ClassTableType(L, i) is { } t) return t;
        if (state.TryGetObject(L, i, out var o) && o is Type ot) return ot;
        throw new LuaArgumentException(i, "class table", $"the type argument of '{open.Method.Name}' expected (a class table or typeof(...)), got {LuaValues.TypeName(L, i)}");
    }

    Candidate Close(Type[] types)
    {
        Candidate? c;
        if (types.Length == 1 && _closed.TryGetValue(types[0], out c)) return c;
        foreach (var (ts, cc) in _closedMany) if (ts.AsSpan().SequenceEqual(types)) return cc;
        MethodInfo m;
        try { m = ((MethodInfo)open.Method).MakeGenericMethod(types); }
        catch (ArgumentException)
        {
            throw new LuaScriptError($"{string.Join(", ", types.Select(TypeNames.Of))} does not fit the type parameters of '{open.Method.Name}' ({Constraints()})");
        }
        c = new Candidate(state, m, open.SelfType, open.IsExtension);
        if (types.Length == 1) _closed[types[0]] = c;
        else _closedMany.Add((types, c));
        return c;
    }

    string Constraints()
    {
        var parts = new List<string>();
        foreach (var g in ((MethodInfo)open.Method).GetGenericArguments())
        {
            var cs = g.GetGenericParameterConstraints();
            parts.Add(cs.Length == 0 ? g.Name : g.Name + ": " + string.Join(", ", cs.Select(TypeNames.Of)));
        }
        return string.Join("; ", parts);
    }
}
