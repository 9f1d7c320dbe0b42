namespace Ravo.Lua;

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

    // The referenced value's address, taken while alive and kept, so the hash code never changes.
    IntPtr _pointer;

    internal IntPtr Pointer()
    {
        if (_pointer == IntPtr.Zero && IsAlive)
        {
            var L = State.CurrentL;
            PushUnchecked(L);
            _pointer = Native.LuaNative.lua_topointer(L, -1);
            Native.LuaNative.lua_settop(L, -2);
        }
        return _pointer;
    }

    /// <summary>
    /// Two references are equal when they hold the same Lua value (the same table, function, userdata or
    /// coroutine), as rawequal sees it; a reference disposed before it was compared equals only itself.
    /// </summary>
    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj)) return true;
        if (obj is not LuaRef other || other.State != State || !IsAlive || !other.IsAlive) return false;
        var p = Pointer();
        if (p != IntPtr.Zero) return p == other.Pointer();
        return State.RawEquals(this, other);
    }

    public override int GetHashCode()
    {
        return Pointer().GetHashCode();
    }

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
