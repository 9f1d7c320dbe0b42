using System.Reflection;
using System.Runtime.CompilerServices;
using Ravo.Lua.Interop;
using Engine;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Pushes the message handler; the caller pushes function and arguments, then calls <see cref="PCall"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginCall(IntPtr L)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        return top;
    }

    /// <summary>
    /// Protected call; results start at top + 2. On failure the stack is back at top and a LuaException is thrown.
    /// <paramref name="label"/> names the entry point if the watchdog has to end a call that hung: an existing
    /// string (a function's name, a constant), so that nothing is allocated per call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PCall(IntPtr L, int top, int nargs, int nresults, string label)
    {
        var w = Watchdog;
        if (w == null)
        {
            if (lua_pcall(L, nargs, nresults, top + 1) != 0) throw TakeError(L, top);
            return;
        }
        int saved = w.Enter(label);
        int status = lua_pcall(L, nargs, nresults, top + 1);
        w.Exit(saved);
        if (status != 0) throw w.Describe(TakeError(L, top), status);
    }

    /// <summary>lua_pcall under the watchdog, for callers that handle the error value themselves.</summary>
    internal int PCallStatus(IntPtr L, int nargs, int nresults, int handler, string label)
    {
        var w = Watchdog;
        if (w == null) return lua_pcall(L, nargs, nresults, handler);
        int saved = w.Enter(label);
        int status = lua_pcall(L, nargs, nresults, handler);
        w.Exit(saved);
        return status;
    }

    /// <summary>
    /// After the heap ceiling refused an allocation: a full collection with the collector running again, so that a
    /// script that stopped it (collectgarbage("stop")) does not make every later call fail. Through the prelude's
    /// own copy of collectgarbage, watched, since finalizers may run scripts.
    /// </summary>
    internal void RecoverHeap()
    {
        var L = CurrentL;
        int top = BeginCall(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _recoverRef);
        if (PCallStatus(L, 0, 0, top + 1, "[heap recovery]") != 0)
            Log.Warning("The Lua heap could not be collected after it reached its ceiling: " + ErrorText(L, -1));
        lua_settop(L, top);
    }

    internal LuaException TakeError(IntPtr L, int top)
    {
        string message;
        string? traceback = null;
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_rawgeti(L, -1, 1);
            message = ErrorText(L, -1);
            lua_pop(L, 1);
            lua_rawgeti(L, -1, 2);
            if (lua_type(L, -1) == LUA_TSTRING) traceback = CleanTraceback(LuaValues.ReadString(L, -1));
            lua_pop(L, 1);
        }
        else message = ErrorText(L, -1);
        lua_settop(L, top);
        Exception? inner = null;
        if (_callbackException != null && _callbackMessage != null && message.Contains(_callbackMessage, StringComparison.Ordinal))
            inner = _callbackException;
        _callbackException = null;
        _callbackMessage = null;
        return new LuaException(message, traceback, inner);
    }

    /// <summary>Drops the frames of the error protocol itself (error called from a wrapper) so the script's frames lead.</summary>
    static string CleanTraceback(string tb)
    {
        var lines = tb.TrimStart('\n').Split('\n');
        var kept = new List<string>(lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].StartsWith("\t" + Bootstrap.ChunkName[1..] + ":", StringComparison.Ordinal))
            {
                if (kept.Count > 0 && kept[^1] == "\t[C]: in function 'error'") kept.RemoveAt(kept.Count - 1);
                continue;
            }
            kept.Add(lines[i]);
        }
        return string.Join('\n', kept);
    }

    string ErrorText(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return LuaValues.ReadString(L, idx);
        if (t == LUA_TNUMBER) return LuaValues.FormatNumber(lua_tonumber(L, idx));
        if (t == LUA_TNIL) return "nil";
        if (t == LUA_TUSERDATA && ToObject(L, idx) is { } o) return o.ToString() ?? o.GetType().Name;
        return $"(error object is a {LuaValues.TypeName(L, idx)} value)";
    }

    /// <summary>The values from <paramref name="first"/> to the stack's top as an array; the stack is then set back to <paramref name="top"/>.</summary>
    internal object?[] CollectResults(IntPtr L, int first, int top)
    {
        int n = lua_gettop(L) - first + 1;
        if (n <= 0) { lua_settop(L, top); return Array.Empty<object?>(); }
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(L, first + i);
        lua_settop(L, top);
        return results;
    }

    // ---- Running chunks and files ----

    /// <summary>Compiles and runs <paramref name="chunk"/>; returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "=chunk")
    {
        ThrowIfDisposed();
        var L = CurrentL;
        int top = BeginCall(L);
        LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(chunk), chunkName, top);
        PCall(L, top, 0, LUA_MULTRET, chunkName);
        return CollectResults(L, top + 2, top);
    }

    /// <summary>
    /// Runs the Lua file <paramref name="file"/> embedded in <paramref name="assembly"/> (see <see cref="EmbeddedScripts"/>);
    /// returns its results. For the host's own Lua; scripts go through <see cref="DoFile"/>.
    /// </summary>
    public object?[] DoEmbedded(Assembly assembly, string file)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        int top = BeginCall(L);
        LoadEmbedded(L, assembly, file, top);
        PCall(L, top, 0, LUA_MULTRET, file);
        return CollectResults(L, top + 2, top);
    }

    /// <summary>Loads an embedded Lua file of this layer's own assembly onto the stack (see <see cref="LoadChunk"/>).</summary>
    internal void LoadEmbedded(IntPtr L, string file, int top) => LoadEmbedded(L, typeof(LuaState).Assembly, file, top);

    internal void LoadEmbedded(IntPtr L, Assembly assembly, string file, int top) =>
        LoadChunk(L, EmbeddedScripts.Read(assembly, file), EmbeddedScripts.ChunkName(file), top);

    /// <summary>
    /// Runs a script file by name through <see cref="Loader"/>. A file the loader cannot find fails with
    /// "cannot open {name}: No such file or directory".
    /// </summary>
    public object?[] DoFile(string fileName)
    {
        ThrowIfDisposed();
        var bytes = Loader.ReadFile(fileName) ?? throw new LuaException(MissingFile(fileName));
        var L = CurrentL;
        int top = BeginCall(L);
        LoadChunk(L, bytes, ChunkNameOf(fileName), top);
        PCall(L, top, 0, LUA_MULTRET, fileName);
        return CollectResults(L, top + 2, top);
    }

    /// <summary>require(<paramref name="module"/>) in protected mode; returns what require returns.</summary>
    public object? Require(string module)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        int top = BeginCall(L);
        LuaValues.PushString(L, "require");
        lua_rawget(L, LUA_GLOBALSINDEX);
        LuaValues.PushString(L, module);
        PCall(L, top, 1, 1, module);
        var r = ToObject(L, -1);
        lua_settop(L, top);
        return r;
    }

    internal static string MissingFile(string fileName) => $"cannot open {fileName}: No such file or directory";

    internal static string ChunkNameOf(string fileName) =>
        "@" + (fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua");

    /// <summary>Loads a chunk onto the stack; a syntax error resets to <paramref name="top"/> and throws.</summary>
    internal void LoadChunk(IntPtr L, byte[] bytes, string chunkName, int top)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int rc;
        fixed (byte* b = bytes)
        fixed (byte* n = name)
        {
            byte dummy = 0;
            rc = luaL_loadbuffer(L, b == null ? &dummy : b, (nuint)bytes.Length, n);
        }
        if (rc != 0)
        {
            string msg = lua_type(L, -1) == LUA_TSTRING ? LuaValues.ReadString(L, -1) : "cannot load " + chunkName;
            lua_settop(L, top);
            throw new LuaException(msg);
        }
    }

    // ---- Globals ----

    /// <summary>
    /// The function at a dotted global name ("Startup.Run"), or null when it is missing or not a function;
    /// a miss is logged as a warning when <paramref name="logMiss"/> is set.
    /// </summary>
    public LuaFunction? GetFunction(string dottedName, bool logMiss = true)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        int top = PushLookup(L, dottedName);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            if (logMiss) Log.Warning($"Lua function {dottedName} does not exist");
            return null;
        }
        var f = new LuaFunction(this, PopRef(L), dottedName);
        lua_settop(L, top);
        return f;
    }

    /// <summary>The value at a dotted global name, converted as a call result is; null when missing.</summary>
    public object? GetGlobal(string dottedName)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        int top = PushLookup(L, dottedName);
        var v = ToObject(L, -1);
        lua_settop(L, top);
        return v;
    }

    /// <summary>Sets a dotted global name, creating missing tables on the way (raw sets: no metamethods run).</summary>
    public void SetGlobal(string dottedName, object? value)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        int top = lua_gettop(L);
        var parts = dottedName.Split('.');
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        for (int i = 0; i < parts.Length - 1; i++) EnsureTableField(L, parts[i]);
        LuaValues.PushString(L, parts[^1]);
        PushObject(L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Replaces the table on top with its field <paramref name="name"/>, creating a table there when missing.</summary>
    internal static void EnsureTableField(IntPtr L, string name)
    {
        LuaValues.PushString(L, name);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 4);
            LuaValues.PushString(L, name);
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }
        lua_remove(L, -2);
    }

    /// <summary>
    /// Pushes the looked-up value (nil on any miss or error); returns the top to restore. Metamethods on the way are
    /// script code, so the lookup is a watched call like any other; an error in one is logged.
    /// </summary>
    int PushLookup(IntPtr L, string dottedName)
    {
        int top = BeginCall(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _lookupRef);
        LuaValues.PushString(L, dottedName);
        int status = PCallStatus(L, 1, 1, top + 1, dottedName);
        if (status != 0)
        {
            var e = TakeError(L, top);
            Log.Warning($"Looking up {dottedName} failed: {(Watchdog is { } w ? w.Describe(e, status) : e).Message}");
            lua_pushnil(L);
        }
        lua_remove(L, top + 1);
        return top;
    }

    /// <summary>A fresh empty table.</summary>
    public LuaTable NewTable()
    {
        ThrowIfDisposed();
        var L = CurrentL;
        lua_createtable(L, 0, 0);
        return new LuaTable(this, PopRef(L));
    }
}
