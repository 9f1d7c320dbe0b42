using System.Linq.Expressions;
using System.Text;
using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Binding;

/// <summary>A method group: overloads resolved by Lua argument count and types. A single overload is called directly.</summary>
internal sealed class MethodGroup(LuaState state, string name, Candidate[] candidates) : LuaCallable(state, name)
{
    public Candidate[] Candidates { get; } = candidates;

    /// <summary>Results when every overload returns the same number, else -1.</summary>
    public int FixedResults
    {
        get
        {
            int r = Candidates[0].Results;
            foreach (var c in Candidates) if (c.Results != r) return -1;
            return r;
        }
    }

    /// <summary>
    /// Lua arguments of a group with one overload and no optional or variable arguments, else -1. Such a call
    /// never read arguments past these, so a wrapper that passes exactly this many changes nothing.
    /// </summary>
    public int FixedArity
    {
        get
        {
            if (Candidates.Length != 1) return -1;
            var c = Candidates[0];
            return c.Required == c.Fits.Length && c.ParamsElement == null ? c.Fits.Length + (c.HasSelf ? 1 : 0) : -1;
        }
    }

    public override int Invoke(IntPtr L)
    {
        var c = Candidates.Length == 1 ? Candidates[0] : Resolve(L);
        try { return c.Invoker(L); }
        catch (LuaArgumentException e) when (e.Parameter == null)
        {
            e.Parameter = c.ParameterNameAt(e.Index);
            throw;
        }
        catch (ArgumentNullException e) when (c.NilArgument(L, e.ParamName) is { } bad) { throw bad; }
    }

    Candidate Resolve(IntPtr L)
    {
        int top = lua_gettop(L);
        Candidate? best = null;
        int bestScore = -1;
        foreach (var c in Candidates)
        {
            int first = c.HasSelf ? 2 : 1;
            int n = top - first + 1;
            if (n < c.Required || n > c.Max) continue;
            if (c.HasSelf && (!State.TryGetObject(L, 1, out var self) || self == null || !c.SelfType!.IsInstanceOfType(self))) continue;
            int score = 0, receiver = 3;
            for (int k = 0; k < n; k++)
            {
                var fit = k < c.Fits.Length ? c.Fits[k] : c.ParamsElement!;
                int sc = fit.Score(State, L, first + k);
                if (sc < 0) { score = -1; break; }
                if (c.IsExtension && k == 0) receiver = sc; // the receiver only breaks ties, below
                else score += sc;
            }
            if (score < 0) continue;
            // Between equal fits, prefer the overload that takes exactly these arguments; then, as C# does, the
            // type's own method over an extension, the extension of the nearer type, and a plain method over a
            // generic one.
            score = score * 2 + (n == c.Fits.Length && c.ParamsElement == null ? 1 : 0);
            score = score * 8 + (c.IsExtension ? receiver - 1 : 3) * 2 + (c.TypeArguments == 0 ? 1 : 0);
            if (score > bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        if (best != null) return best;
        var sb = new StringBuilder();
        for (int i = Candidates[0].HasSelf ? 2 : 1; i <= top; i++)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(State.TryGetObject(L, i, out var o) && o != null ? TypeNames.Of(o.GetType()) : LuaValues.TypeName(L, i));
        }
        throw new LuaScriptError($"no overload of '{Name}' takes ({sb})");
    }
}

/// <summary>A member accessor (getter, setter, synthesized helper) made on first use, tiered as methods are.</summary>
internal sealed class LazyCallable(LuaState state, string name, Func<Expression<LuaInvoker>> build, bool setter = false) : LuaCallable(state, name)
{
    LuaInvoker? _invoker;

    public override bool IsSetter { get; } = setter;

    public override int Invoke(IntPtr L) => (_invoker ??= TieredInvoker.Create(build(), c => _invoker = c))(L);
}

/// <summary>
/// What obj[key] does when key names no member: an indexer (or array element) for a key it accepts, else the
/// error that the member does not exist. Also the write side, obj[key] = value.
/// </summary>
internal sealed class IndexCallable(LuaState state, string typeName, MethodGroup? indexer, bool hasStringIndexer, bool write,
    Func<Expression<LuaInvoker>>? array, HashSet<string>? readOnly = null) : LuaCallable(state, write ? "__newindex" : "__index")
{
    LuaInvoker? _array;

    public override int Invoke(IntPtr L)
    {
        bool isString = lua_type(L, 2) == LUA_TSTRING;
        if (isString && !hasStringIndexer)
        {
            string key = LuaValues.ReadString(L, 2);
            throw new LuaScriptError(write
                ? readOnly != null && readOnly.Contains(key) ? $"cannot set '{key}': it is read-only in {typeName}"
                : $"cannot set '{key}': {typeName} has no field or property of that name"
                : $"'{key}' is not a member of {typeName}");
        }
        if (array != null) return (_array ??= TieredInvoker.Create(array(), c => _array = c))(L);
        if (indexer != null) return indexer.Invoke(L);
        throw new LuaScriptError($"{typeName} cannot be indexed by a {LuaValues.TypeName(L, 2)}");
    }
}
