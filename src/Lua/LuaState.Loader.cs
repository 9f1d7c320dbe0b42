using Ravo.Lua.Interop;
using Engine;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua;

public sealed partial class LuaState
{
    void InitLoader(IntPtr L)
    {
        int top = BeginCall(L);
        LoadEmbedded(L, "LuaState.Loader.lua", top);
        PushFunction(L, "loadfile", LoadScript);
        PushFunction(L, "searcher", SearchScript);
        PCall(L, top, 2, 0, "[bindery loader]");
        lua_settop(L, top);
        RegisterFunction("Bindery.LogError", L2 =>
        {
            Log.Error(LuaValues.CheckString(L2, 1) ?? "nil", "");
            return 0;
        });
        // Changes only between host calls (see LuaWatchdog.CallId): the prelude's events tell a dispatch of this
        // call from one a stopped call left behind.
        RegisterFunction("Bindery.CallId", L2 =>
        {
            lua_pushnumber(L2, Watchdog?.CallId ?? 0);
            return 1;
        });
    }

    // loadfile(name): the chunk, or nil and the message (a missing file: "cannot open {name}: No such file or directory").
    int LoadScript(IntPtr L)
    {
        string name = LuaValues.CheckString(L, 1) ?? throw new LuaArgumentException(1, "string");
        var bytes = Loader.ReadFile(name);
        if (bytes == null)
        {
            lua_pushnil(L);
            LuaValues.PushString(L, MissingFile(name));
            return 2;
        }
        if (IsRefusedBytecode(bytes))
        {
            lua_pushnil(L);
            LuaValues.PushString(L, $"{name}: {LuaSandbox.BytecodeRefused}");
            return 2;
        }
        return PushChunkOrError(L, bytes, name);
    }

    // package.loaders entry: require("a.b") asks the loader for "a/b".
    int SearchScript(IntPtr L)
    {
        string module = LuaValues.CheckString(L, 1) ?? throw new LuaArgumentException(1, "string");
        string name = module.Replace('.', '/');
        var bytes = Loader.ReadFile(name);
        if (bytes == null)
        {
            LuaValues.PushString(L, $"\n\tno script '{name}.lua' through the file loader");
            return 1;
        }
        if (IsRefusedBytecode(bytes)) throw new LuaScriptError($"error loading module '{module}': {LuaSandbox.BytecodeRefused}");
        int top = lua_gettop(L);
        try { LoadChunk(L, bytes, ChunkNameOf(name), top); }
        catch (LuaException e) { throw new LuaScriptError($"error loading module '{module}': {e.Message}"); }
        return 1;
    }

    // What scripts load themselves; the host's own loads from C# (DoFile, DoString) take any chunk.
    bool IsRefusedBytecode(byte[] bytes) => RefusesBytecode && bytes.Length > 0 && bytes[0] == 0x1B;

    int PushChunkOrError(IntPtr L, byte[] bytes, string name)
    {
        int top = lua_gettop(L);
        try
        {
            LoadChunk(L, bytes, ChunkNameOf(name), top);
            return 1;
        }
        catch (LuaException e)
        {
            lua_pushnil(L);
            LuaValues.PushString(L, e.Message);
            return 2;
        }
    }
}
