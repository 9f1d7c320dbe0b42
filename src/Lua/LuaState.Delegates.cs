using System.Linq.Expressions;
using System.Reflection;
using Bindery.Interop;

namespace Bindery;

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
        var d = factory(function);
        _bridged.AddOrUpdate(d, function);
        return d;
    }

    public T CreateDelegate<T>(LuaFunction function) where T : Delegate => (T)CreateDelegate(typeof(T), function);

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
