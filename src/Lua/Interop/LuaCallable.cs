namespace Ravo.Lua.Interop;

/// <summary>
/// A C# function reachable from Lua. Lua holds a C closure over <see cref="Callbacks.Dispatch"/> whose only
/// upvalue is this callable's id. <see cref="Invoke"/> reads its arguments from the stack, pushes its results and
/// returns their count; it reports failure by throwing, never by a Lua error.
/// </summary>
internal abstract class LuaCallable(LuaState state, string name)
{
    public LuaState State { get; } = state;
    public string Name { get; } = name;
    public int Id { get; set; } = -1;

    /// <summary>A property or field setter: its argument errors read "cannot set 'Name' (...)".</summary>
    public virtual bool IsSetter => false;

    public abstract int Invoke(IntPtr L);
}

/// <summary>A callable written by hand against the stack (module functions, internals).</summary>
internal sealed class RawCallable(LuaState state, string name, Func<IntPtr, int> body) : LuaCallable(state, name)
{
    public override int Invoke(IntPtr L) => body(L);
}
