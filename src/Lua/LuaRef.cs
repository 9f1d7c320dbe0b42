namespace Bindery;

/// <summary>
/// A Lua value held from C# through a registry reference. Dispose it when done; one that is only dropped is
/// released by its finalizer on the main thread later. Alive until disposed or until its state closes.
/// </summary>
public class LuaRef : IDisposable
{
    int _ref;

    internal LuaRef(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    public LuaState State { get; }

    internal int Reference => _ref;

    /// <summary>The reference still names a value in a state that is open.</summary>
    public bool IsAlive => _ref > 0 && !State.IsDisposed;

    internal void ThrowIfDead()
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name, _ref <= 0 ? "the reference was disposed" : "its Lua state was closed");
    }

    internal void Push(IntPtr L)
    {
        ThrowIfDead();
        PushUnchecked(L);
    }

    /// <summary>For callers that checked <see cref="IsAlive"/> before using the stack.</summary>
    internal void PushUnchecked(IntPtr L) => Native.LuaNative.lua_rawgeti(L, Native.LuaNative.LUA_REGISTRYINDEX, _ref);

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        if (r > 0) State.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (_ref > 0) State.QueueOrphanRef(_ref);
    }
}
