using System.Linq.Expressions;
using System.Reflection;
using Ravo.Lua.Interop;

namespace Ravo.Lua;

public sealed partial class LuaState
{
    static readonly MethodInfo s_begin = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Begin))!;
    static readonly MethodInfo s_pushArg = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Push))!;
    static readonly MethodInfo s_call = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Call))!;
    static readonly MethodInfo s_end = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.End))!;
    static readonly MethodInfo s_result = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Result))!;

    /// <summary>
    /// The delegate bridge: a delegate of <paramref name="delegateType"/> that calls <paramref name="function"/>
    /// with its arguments and converts the first result to the return type. Compiled once per delegate type.
    /// A script error inside it throws <see cref="LuaException"/> to the C# caller.
    /// </summary>
    public Delegate CreateDelegate(Type delegateType, LuaFunction function)
    {
        ThrowIfDisposed();
        if (function.State != this) throw new ArgumentException("the function belongs to another state", nameof(function));
        if (!_delegateFactories.TryGetValue(delegateType, out var factory))
            _delegateFactories[delegateType] = factory = BuildFactory(delegateType);
        // The same Lua function bridged to the same type gives the same delegate while that delegate lives, so
        // callbacks from Lua compare equal ("the same method on the same target") and can be removed again.
        // The delegate keeps its function alive, so a live entry's address cannot name another function.
        var key = (delegateType, function.Pointer());
        if (key.Item2 == IntPtr.Zero) return factory(function);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known)) return known;
        var d = factory(function);
        _bridged.AddOrUpdate(d, function);
        if (_delegates.Count >= _delegatesPruneAt) PruneDelegates();
        _delegates[key] = new WeakReference<Delegate>(d);
        return d;
    }

    readonly Dictionary<(Type, IntPtr), WeakReference<Delegate>> _delegates = new();
    int _delegatesPruneAt = 256;

    void PruneDelegates()
    {
        var dead = new List<(Type, IntPtr)>();
        foreach (var (k, w) in _delegates) if (!w.TryGetTarget(out _)) dead.Add(k);
        foreach (var k in dead) _delegates.Remove(k);
        _delegatesPruneAt = Math.Max(256, _delegates.Count * 2);
    }

    public T CreateDelegate<T>(LuaFunction function) where T : Delegate => (T)CreateDelegate(typeof(T), function);

    /// <summary>For a reference made only to be bridged: released at once when an earlier delegate is reused.</summary>
    internal Delegate CreateDelegateFromTemporary(Type delegateType, LuaFunction function)
    {
        var d = CreateDelegate(delegateType, function);
        if (!ReferenceEquals(BridgedFunction(d), function)) function.Dispose();
        return d;
    }

    /// <summary>The Lua function behind a bridged delegate, if it is one.</summary>
    internal LuaFunction? BridgedFunction(Delegate d) => _bridged.TryGetValue(d, out var f) ? f : null;

    static Func<LuaFunction, Delegate> BuildFactory(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract || delegateType == typeof(MulticastDelegate))
            throw new ArgumentException($"{delegateType} is not a delegate type", nameof(delegateType));
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"{delegateType}: ref and out parameters cannot be bridged to Lua");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var target = Expression.Variable(typeof(LuaDelegateTarget), "target");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var frame = Expression.Variable(typeof(LuaDelegateTarget.Frame), "frame");
        var body = new List<Expression> { Expression.Assign(frame, Expression.Call(target, s_begin)) };
        foreach (var a in args) body.Add(Expression.Call(target, s_pushArg.MakeGenericMethod(a.Type), frame, a));
        bool returns = invoke.ReturnType != typeof(void);
        body.Add(Expression.Call(target, s_call, frame, Expression.Constant(args.Length), Expression.Constant(returns ? 1 : 0)));
        body.Add(returns ? Expression.Call(target, s_result.MakeGenericMethod(invoke.ReturnType), frame) : Expression.Call(target, s_end, frame));
        var inner = Expression.Lambda(delegateType, Expression.Block(invoke.ReturnType, new[] { frame }, body), args);
        var outer = Expression.Block(typeof(Delegate), new[] { target },
            Expression.Assign(target, Expression.New(typeof(LuaDelegateTarget).GetConstructor(new[] { typeof(LuaFunction) })!, fn)),
            inner);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(outer, fn).Compile();
    }
}
