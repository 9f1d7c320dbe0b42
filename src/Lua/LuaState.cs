using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Ravo.Lua.Interop;
using Ravo.Lua.Native;
using Engine;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua;

/// <summary>
/// One LuaJIT state with the binding layer installed: error protocol, object identity, class bindings, the
/// delegate bridge and the file loader. Main thread only; nothing here is safe to call from another thread.
/// Every call from C# into Lua is protected: a script error arrives as a <see cref="LuaException"/>.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>Module name of the prelude, found through <see cref="Loader"/> by <see cref="Start"/>.</summary>
    public const string PreludeModule = "bindery";

    IntPtr _mainL;
    readonly List<LuaCallable> _callables = new();
    readonly ConcurrentQueue<int> _orphanRefs = new();
    int[] _fixedWrapRefs = null!;
    int _handlerRef, _wrap0Ref, _wrap1Ref, _wrapnRef, _instanceRef, _classRef, _lookupRef, _resumeRef, _stoppedRef, _recoverRef, _namespaceRef, _cjsonRef, _whereRef;
    Exception? _callbackException;
    string? _callbackMessage;
    bool _disposed;

    /// <summary>Creates a state with the standard libraries and the binding layer's internals, not yet started.</summary>
    public LuaState(LuaFileLoader? loader = null)
    {
        // Load the library before any method that calls into it is compiled: optimized code may bind its
        // native targets when it is compiled, and the resolver must be in place by then.
        LuaLibrary.EnsureLoaded();
        Loader = loader ?? new LuaFileLoader();
        _mainL = Open();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    IntPtr Open()
    {
        var L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("luaL_newstate failed");
        CurrentL = L;
        try
        {
            luaL_openlibs(L);
            LoadBootstrap(L);
            InitObjects(L);
            InitLoader(L);
            lua_settop(L, 0);
            return L;
        }
        catch
        {
            lua_close(L);
            throw;
        }
    }

    /// <summary>The thread the host is running on right now: the main state, or the coroutine inside whose call we are.</summary>
    internal IntPtr CurrentL;

    public bool IsDisposed => _disposed;

    internal IntPtr MainL => _mainL;

    // The bootstrap's message handler and coroutine resumer: the watchdog lets them finish, so that the error of an
    // interrupted call or coroutine reaches the host with its traceback.
    internal int HandlerRef => _handlerRef;
    internal int ResumeRef => _resumeRef;

    /// <summary>The time and memory guard of this state, if one watches it (set by <see cref="LuaWatchdog"/>).</summary>
    public LuaWatchdog? Watchdog { get; internal set; }

    /// <summary>Reads every script the layer loads: the prelude, <see cref="DoFile"/>, require and dofile.</summary>
    public LuaFileLoader Loader { get; set; }

    /// <summary>Registry reference of the bootstrap's table of untouched library functions, ffi and the registry.</summary>
    internal int HostLibRef;

    /// <summary>
    /// Set by <see cref="LuaSandbox"/>: scripts may not load precompiled chunks (LuaJIT does not verify bytecode).
    /// The host's own loads from C# are not affected.
    /// </summary>
    internal bool RefusesBytecode;

    /// <summary>The pb module's schema and codec, created when the module is first opened.</summary>
    internal object? PbModuleState;

    /// <summary>Set by <see cref="Start"/>.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Runs the layer's prelude (module "bindery" through <see cref="Loader"/>): beat events, routines.</summary>
    public void Start()
    {
        ThrowIfDisposed();
        Require(PreludeModule);
        IsStarted = true;
    }

    void LoadBootstrap(IntPtr L)
    {
        var src = System.Text.Encoding.UTF8.GetBytes(Bootstrap.Source);
        var name = System.Text.Encoding.UTF8.GetBytes(Bootstrap.ChunkName + "\0");
        fixed (byte* s = src)
        fixed (byte* n = name)
        {
            if (luaL_loadbuffer(L, s, (nuint)src.Length, n) != 0) throw new InvalidOperationException("bootstrap failed to load: " + LuaValues.ReadString(L, -1));
        }
        lua_pushlightuserdata(L, Callbacks.Marker);
        if (lua_pcall(L, 1, 1, 0) != 0) throw new InvalidOperationException("bootstrap failed: " + LuaValues.ReadString(L, -1));
        int m = lua_gettop(L);
        _wrap0Ref = RefField(L, m, "wrap0");
        _wrap1Ref = RefField(L, m, "wrap1");
        _wrapnRef = RefField(L, m, "wrapn");
        _handlerRef = RefField(L, m, "handler");
        _instanceRef = RefField(L, m, "instance");
        _classRef = RefField(L, m, "class");
        _lookupRef = RefField(L, m, "lookup");
        _namespaceRef = RefField(L, m, "namespace");
        _resumeRef = RefField(L, m, "resume");
        _stoppedRef = RefField(L, m, "stopped");
        _recoverRef = RefField(L, m, "recover");
        _cjsonRef = RefField(L, m, "cjson");
        _whereRef = RefField(L, m, "where");
        _enumMakerRef = RefField(L, m, "enum");
        _enumNamesRef = RefField(L, m, "enumNames");
        _enumMethodsRef = RefField(L, m, "enumMethods");
        _enumTypesRef = RefField(L, m, "enumTypes");
        HostLibRef = RefField(L, m, "lib");
        LuaValues.PushString(L, "fixed");
        lua_rawget(L, m);
        _fixedWrapRefs = new int[(Bootstrap.MaxFixedArity + 1) * 2];
        for (int i = 0; i < _fixedWrapRefs.Length; i++)
        {
            lua_rawgeti(L, -1, i + 1);
            _fixedWrapRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_settop(L, m - 1);
    }

    static int RefField(IntPtr L, int table, string name)
    {
        LuaValues.PushString(L, name);
        lua_rawget(L, table);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // ---- Low-level access used while building the state ----

    public int GetTop()
    {
        ThrowIfDisposed();
        return lua_gettop(CurrentL);
    }

    public void SetTop(int top)
    {
        ThrowIfDisposed();
        lua_settop(CurrentL, top);
    }

    /// <summary>Pushes field <paramref name="name"/> of the registry (raw: the registry has no metamethods), e.g. "_LOADED".</summary>
    public void PushRegistryField(string name)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        LuaValues.PushString(L, name);
        lua_rawget(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pops the top value into field <paramref name="name"/> of the table at <paramref name="index"/> (raw, so it cannot raise).</summary>
    public void SetField(int index, string name)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        if (index < 0 && index > LUA_REGISTRYINDEX) index = lua_gettop(L) + index + 1;
        if (lua_type(L, index) != LUA_TTABLE) throw new InvalidOperationException($"SetField: the value at {index} is not a table");
        LuaValues.PushString(L, name);
        lua_insert(L, -2);
        lua_rawset(L, index);
    }

    /// <summary>
    /// Calls the C opener of module <paramref name="module"/> ("lpeg", "bit", "socket.core", "cjson",
    /// "cjson.safe" or "pb") in protected mode and leaves its result, the module table, on the stack.
    /// </summary>
    public void PushModule(string module)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        IntPtr opener = module == "pb" ? PbModule.OpenerPointer : LuaLibrary.FindOpener(module);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        lua_pushcclosure(L, opener, 0);
        LuaValues.PushString(L, module);
        if (module == "pb") PbModule.Prepare(this);
        int status = PCallStatus(L, 1, 1, top + 1, module);
        if (status != 0) throw Watchdog is { } w ? w.Describe(TakeError(L, top), status) : TakeError(L, top);
        lua_remove(L, top + 1);
        if (module == "pb" && lua_type(L, -1) == LUA_TSTRING)
        {
            string msg = LuaValues.ReadString(L, -1);
            lua_settop(L, top);
            throw new LuaException(msg);
        }
        if (module is "cjson" or "cjson.safe" && lua_type(L, -1) == LUA_TTABLE) AcceptEnumsInEncode(L, module == "cjson.safe");
    }

    /// <summary>"file.lua:12", where <paramref name="f"/> was defined; null when that cannot be told (a C function).</summary>
    internal string? WhereDefined(LuaFunction f)
    {
        if (_disposed || !f.IsAlive) return null;
        var L = CurrentL;
        int top = BeginCall(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _whereRef);
        f.PushUnchecked(L);
        if (PCallStatus(L, 1, 1, top + 1, "[bindery where]") != 0 || lua_type(L, -1) != LUA_TSTRING)
        {
            lua_settop(L, top);
            return null;
        }
        string where = LuaValues.ReadString(L, -1);
        lua_settop(L, top);
        return where;
    }

    // The module on top gets the prelude's encode, which writes enumeration values as their numbers.
    void AcceptEnumsInEncode(IntPtr L, bool safe)
    {
        int module = lua_gettop(L);
        int top = BeginCall(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cjsonRef);
        lua_pushvalue(L, module);
        lua_pushboolean(L, safe ? 1 : 0);
        PCall(L, top, 2, 0, "[bindery cjson]");
        lua_settop(L, module);
    }

    /// <summary>Opens a native module as require would: calls its opener and records it in package.loaded. Leaves the stack as it was.</summary>
    public void OpenModule(string module)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        int top = lua_gettop(L);
        PushModule(module);
        if (lua_type(L, -1) != LUA_TNIL)
        {
            PushRegistryField("_LOADED");
            lua_pushvalue(L, -2);
            SetField(-2, module);
        }
        lua_settop(L, top);
    }

    // ---- Garbage and disposal ----

    /// <summary>Runs a full collection of the Lua heap (protected: finalizers may run scripts).</summary>
    public void FullGC()
    {
        ThrowIfDisposed();
        DrainOrphanRefs();
        DoString("collectgarbage('collect')", "=[gc]");
    }

    /// <summary>Kilobytes in use by the Lua heap.</summary>
    public double MemoryKB
    {
        get
        {
            ThrowIfDisposed();
            return lua_gc(_mainL, LUA_GCCOUNT, 0) + lua_gc(_mainL, LUA_GCCOUNTB, 0) / 1024.0;
        }
    }

    /// <summary>Closes the state. References and delegates made from it stop being alive; calling them throws.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Watchdog?.Dispose(); // its thread must not touch the state once it is closed
        _disposing = true;
        lua_close(_mainL);
        _disposed = true;
        foreach (var c in _callables) Callbacks.Unregister(c);
        _callables.Clear();
        ClearObjects();
    }

    // Set while lua_close runs the finalizers: they must not touch the object table any more.
    bool _disposing;

    internal void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaState));
    }

    // ---- References ----

    /// <summary>Pops the top value into a registry reference.</summary>
    internal int PopRef(IntPtr L)
    {
        DrainOrphanRefs();
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal void Unref(int r)
    {
        if (_disposed || r <= 0) return;
        luaL_unref(CurrentL, LUA_REGISTRYINDEX, r);
    }

    /// <summary>References dropped by finalizers; they are released on the main thread at the next chance.</summary>
    internal void QueueOrphanRef(int r)
    {
        if (!_disposed) _orphanRefs.Enqueue(r);
    }

    void DrainOrphanRefs()
    {
        while (_orphanRefs.TryDequeue(out int r)) Unref(r);
    }

    internal void Track(LuaCallable c)
    {
        Callbacks.Register(c);
        _callables.Add(c);
    }

    internal void NoteCallbackException(Exception e, string message)
    {
        _callbackException = e;
        _callbackMessage = message;
    }

    /// <summary>Number of entries in the registry; steady across calls that leak nothing.</summary>
    internal int RegistryCount()
    {
        var L = CurrentL;
        int n = 0;
        lua_pushnil(L);
        while (lua_next(L, LUA_REGISTRYINDEX) != 0)
        {
            n++;
            lua_pop(L, 1);
        }
        return n;
    }
}
