using System.Linq.Expressions;
using Engine;

namespace Ravo.Lua.Binding;

/// <summary>
/// A member's invoker in two tiers: its expression tree interpreted for the first calls, then the compiled form,
/// handed to the owner through <c>publish</c> so that warm calls go straight to it. Main thread only, except
/// the compile, which runs on a worker.
/// </summary>
/// <remarks>
/// Chosen by measurement (Host.Bench ColdOpenBench, Lua.Bench LuaCalls): compiling one invoker costs 0.3–2 ms
/// on the caller's thread, preparing the interpreter about 0.05 ms and an interpreted call about 1 µs with a few
/// hundred bytes of garbage. So a first call is interpreted; a second call starts the compile on a worker; from
/// call <see cref="WaitAt"/> on the compiled form runs (waited for if the worker is late), so a warm call costs
/// and allocates what a compiled invoker does. Sharing one compiled invoker across members of a shape would not
/// help: the tree closes over the member and its state, and delegates over open generic shapes cost a virtual
/// call per argument on every warm call.
/// </remarks>
internal abstract class Tiered<TDelegate, TInterpreted> where TDelegate : Delegate where TInterpreted : Delegate
{
    public const int CompileAt = 2, WaitAt = 8;

    readonly Expression<TDelegate> _tree;
    readonly Action<TDelegate> _publish;
    TInterpreted? _interpreted;
    volatile TDelegate? _compiled;
    volatile string? _failure;
    Task? _compiling;
    int _calls, _claimed;

    protected Tiered(Expression<TDelegate> tree, Action<TDelegate> publish)
    {
        _tree = tree;
        _publish = publish;
    }

    /// <summary>The compiled delegate once ready (then also published), else null: run <see cref="Interpreted"/>.</summary>
    protected TDelegate? Next()
    {
        var c = _compiled;
        if (c != null) return Publish(c);
        int n = ++_calls;
        if (n == CompileAt) _compiling = Task.Run(Compile);
        else if (n >= WaitAt && _compiling != null)
        {
            // A job no worker has taken yet is done here rather than waited for behind other jobs.
            if (Interlocked.Exchange(ref _claimed, 1) == 0) Build();
            else _compiling.Wait();
            _compiling = null;
            if (_compiled is { } done) return Publish(done);
            // The interpreted form does the same work: keep it, slower, and say why (here: the log is the main thread's).
            Log.Warning($"Lua binding: {_tree.Name} stays interpreted, it could not be compiled ({_failure})");
        }
        return null;
    }

    // Interpreted as a Func or Action type: the interpreter runs those through its own shared generic methods, while a
    // delegate type of ours would cost an emitted thunk, compiled by the JIT, per member.
    protected TInterpreted Interpreted =>
        _interpreted ??= Expression.Lambda<TInterpreted>(_tree.Body, _tree.Name, _tree.Parameters).Compile(preferInterpretation: true);

    TDelegate Publish(TDelegate c)
    {
        _publish(c);
        return c;
    }

    void Compile()
    {
        if (Interlocked.Exchange(ref _claimed, 1) == 0) Build();
    }

    void Build()
    {
        try { _compiled = _tree.Compile(); }
        catch (Exception e) { _failure = e.Message; }
    }
}

/// <summary>A tiered <see cref="LuaInvoker"/>: <see cref="Create"/> gives the delegate to store as the member's invoker.</summary>
internal sealed class TieredInvoker : Tiered<LuaInvoker, Func<IntPtr, int>>
{
    TieredInvoker(Expression<LuaInvoker> tree, Action<LuaInvoker> publish) : base(tree, publish) { }

    /// <param name="publish">Stores the compiled invoker where the member's calls find it.</param>
    public static LuaInvoker Create(Expression<LuaInvoker> tree, Action<LuaInvoker> publish)
    {
        return new TieredInvoker(tree, publish).Invoke;
    }

    int Invoke(IntPtr L) => Next() is { } compiled ? compiled(L) : Interpreted(L);
}
