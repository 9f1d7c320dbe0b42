using System.Linq.Expressions;
using Engine;

namespace Ravo.Lua.Binding;

/// <summary>
/// A member's invoker in two tiers: its expression tree interpreted for the first call, then the compiled form,
/// handed to the owner through <c>publish</c> so that warm calls go straight to it. Main thread only, except
/// the compile, which runs on a worker.
/// </summary>
/// <remarks>
/// Chosen by measurement (Host.Bench ColdOpenBench, Lua.Bench LuaCalls): compiling one invoker costs 0.3–2 ms on
/// the caller's thread, preparing the interpreter about 0.05 ms and an interpreted call about 1 µs with a few
/// hundred bytes of garbage. So the first call is interpreted while a worker compiles; the second waits for that
/// compile (without allocating) and runs it, so from the second call on a call costs and allocates what a compiled
/// invoker does, as before, and members called once never make the main thread compile. Sharing one compiled
/// invoker across members of a shape would not help: the tree closes over its member and state, and delegates over
/// open generic shapes would add an indirect call per argument to every warm call.
/// </remarks>
internal abstract class Tiered<TDelegate, TInterpreted> where TDelegate : Delegate where TInterpreted : Delegate
{
    readonly Expression<TDelegate> _tree;
    readonly Action<TDelegate> _publish;
    TInterpreted? _interpreted;
    TDelegate? _compiled;
    string? _failure;
    volatile bool _done;
    bool _queued;

    protected Tiered(Expression<TDelegate> tree, Action<TDelegate> publish)
    {
        _tree = tree;
        _publish = publish;
    }

    /// <summary>The compiled delegate (also published to the owner), or null on the first call: run <see cref="Interpreted"/>.</summary>
    protected TDelegate? Next()
    {
        if (!_queued)
        {
            _queued = true;
            ThreadPool.UnsafeQueueUserWorkItem(static t => t.Build(), this, preferLocal: false);
            return null;
        }
        // Spinning, not a wait handle: blocking on one allocates on this thread, and the compile is short.
        var spin = new SpinWait();
        while (!_done) spin.SpinOnce();
        if (_compiled != null)
        {
            _publish(_compiled);
            return _compiled;
        }
        if (_failure != null)
        {
            // The interpreted form does the same work: keep it, slower, and say why (here: the log is the main thread's).
            Log.Warning($"Lua binding: {_tree.Name} stays interpreted, it could not be compiled ({_failure})");
            _failure = null;
        }
        return null;
    }

    // Interpreted as a Func or Action type: the interpreter runs those through its own shared generic methods, while a
    // delegate type of ours would cost an emitted thunk, compiled by the JIT, per member.
    protected TInterpreted Interpreted =>
        _interpreted ??= Expression.Lambda<TInterpreted>(_tree.Body, _tree.Name, _tree.Parameters).Compile(preferInterpretation: true);

    void Build()
    {
        try { _compiled = _tree.Compile(); }
        catch (Exception e) { _failure = e.Message; }
        finally { _done = true; }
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
