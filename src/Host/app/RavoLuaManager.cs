using Ravo.Lua.Binding;
using Ravo.Lua;
using Engine;
using Engine.Assets;
using RavoUnits;
using ResLoad;
using Ravo;

/// <summary>
/// The one Lua state of the process: builds it once the script bundles are in, runs "Run/Startup.lua", calls
/// "Startup.Run" and keeps "Startup.CallMethod". The single door through which host code calls scripts.
/// Main thread only.
/// </summary>
[ScriptVisible]
public sealed class RavoLuaManager
{
    static RavoLuaManager? s_instance;
    public static RavoLuaManager Instance => s_instance ??= new RavoLuaManager();

    public LuaState? m_luaState;
    public LuaLooper? loop;
    public Node? m_targetObj;
    public LuaFunction? m_callMethod;
    public readonly Dictionary<string, LuaFunction?> luaFuncs = new();
    public readonly List<string> luaHeadPath = new();
    readonly RavoLuaLoader _loader = new();

    public RavoLuaLoader Loader => _loader;

    public void LauAddHeadPath(string path) => luaHeadPath.Add(path);

    /// <summary>
    /// Adds the head folders, loads the script bundles (reporting progress), then builds the state. When the script
    /// bundles cannot be loaded the state is not built and the boot view shows why.
    /// </summary>
    public void InitLua(Behaviour target, Callback<float, float> callBack)
    {
        LauAddHeadPath("Lua");
        LauAddHeadPath("Lua/Framework");
        LauAddHeadPath("Lua/Game");
        LauAddHeadPath("Lua/Bindery/Lua");
        ResourcesManager.Instance.InitLuaAB(() => InitLuaState(target), callBack, StartProgress.Instance.ShowFailure);
    }

    /// <summary>Builds the state and starts the scripts. A missing startup script raises out of here; Lua stays uninitialised.</summary>
    public void InitLuaState(Behaviour target)
    {
        SetSearchPatterns();
        var state = new LuaState(_loader);
        m_luaState = state;
        ScriptSafety.Apply(state);
        foreach (var module in new[] { "pb", "lpeg", "bit", "socket.core" }) state.OpenModule(module);
        state.PushRegistryField("_LOADED");
        state.PushModule("cjson");
        state.SetField(-2, "cjson");
        state.PushModule("cjson.safe");
        state.SetField(-2, "cjson.safe");
        state.SetTop(0);

        // Each class binds when a script first reaches it; a boot binds only what the first scripts use.
        state.Expose(ScriptTypes.All);
        state.RegisterWaits(target);
        m_targetObj = target.Node;
        state.Start();

        state.DoFile(RegisterCrl.LUA_STARTUP_NAME);

        var canvas = Node.FindActive("Canvas")?.GetComponent<Engine.UI.UIRect>();
        var preload = Node.FindActive("PreLoadRoot");
        var sceneName = Scenes.Active.Name;
        using (var run = state.GetFunction(RegisterCrl.LUA_METHOD_RUN))
        {
            if (run == null) throw new LuaException($"attempt to call '{RegisterCrl.LUA_METHOD_RUN}' (a nil value)");
            run.Call(preload, canvas, sceneName, true);
        }
        m_callMethod = state.GetFunction(RegisterCrl.LUA_METHOD_CALL);

        loop = m_targetObj.AddComponent<LuaLooper>();
        loop.LuaState = state;

        // The game server's messages and lost connections reach the scripts from here on.
        Ravo.SocketManager.ScriptReceive = (cmd, payload) => CallFunction(RegisterCrl.LUA_RECEIVE_CALL, cmd, new LuaByteBuffer(payload));
        Ravo.SocketManager.ScriptConnect = () => CallFunction(RegisterCrl.LUA_NEW_CONNECT);
    }

    // Head folders under the source content folder first, then the interpreter's own path, then luaResDir.
    void SetSearchPatterns()
    {
        _loader.SearchPatterns.Clear();
        foreach (var head in luaHeadPath) _loader.SearchPatterns.Add(Path.Combine(Paths.AppData, head, "?.lua"));
        _loader.SearchPatterns.Add(LuaConst.luaResDir + "/?.lua");
    }

    public bool IsLuaInit() => loop != null && !loop.IsDestroyed;

    /// <summary>Calls "Startup.CallMethod" with the array's values; none when it is not there (yet).</summary>
    public object?[]? CallMethod(params object?[] args)
    {
        var f = m_callMethod;
        if (f == null || !f.IsAlive) return null;
        return f.Call(args);
    }

    /// <summary>Calls a global function by dotted name. The name is looked up once (a miss is logged once and remembered).</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        var state = m_luaState;
        if (state == null || state.IsDisposed) return null;
        if (!luaFuncs.TryGetValue(funcName, out var f))
        {
            f = state.GetFunction(funcName, logMiss: true);
            luaFuncs[funcName] = f;
        }
        if (f == null || !f.IsAlive) return null;
        return f.Call(args);
    }

    public void OnClickGameObject(Node trans) => CallMethod(RegisterCrl.ONCLICK_METHOD, trans);

    // The frame forwards run every frame: typed calls that box nothing and convert no results.
    public void ListenToFrameUpdate(float deltaTime) => Forward(RegisterCrl.UPDATE_METHOD, deltaTime);
    public void ListenToFrameFixeUpdate(float deltaTime) => Forward(RegisterCrl.FIXED_UPDATE_METHOD, deltaTime);
    public void ListenToFrameLateUpdate(float deltaTime) => Forward(RegisterCrl.LATE_UPDATE_METHOD, deltaTime);

    void Forward(string method, float deltaTime)
    {
        var f = m_callMethod;
        if (f != null && f.IsAlive) f.Run(method, deltaTime);
    }
    public void QuitGame() => CallMethod(RegisterCrl.QUIT_GAME_METHOD);
    public void OnApplicationPause(bool pause) => CallMethod(RegisterCrl.ON_PAUSE_METHOD, pause);
    public void OnApplicationFocus(bool focus) => CallMethod(RegisterCrl.ON_FOCUS_METHOD, focus);

    public void LuaGC() => m_luaState?.FullGC();

    /// <summary>Unreferenced engine assets, then the managed heap, then the Lua heap.</summary>
    public void ClearUpCacheMemory()
    {
        AssetMemory.UnloadUnusedAssets();
        GC.Collect();
        LuaGC();
    }

    public void Close()
    {
        if (loop != null) EngineObject.DestroyImmediate(loop);
        loop = null;
        m_luaState?.Dispose();
        m_luaState = null;
    }

    /// <summary>
    /// The bundle look-up of a script: "Assets/Korat/" + head folder + "/" + name (".lua" added) + ".bytes",
    /// lower-cased, in head-folder order; the first key present wins.
    /// </summary>
    public TextAsset? FindLuaFileNew(string luaName, IReadOnlyDictionary<string, ILuaBundle> abMap)
    {
        if (!luaName.EndsWith(".lua", StringComparison.Ordinal)) luaName += ".lua";
        foreach (var head in luaHeadPath)
        {
            var key = GetScriptAssetName(head, luaName);
            if (abMap.TryGetValue(key, out var bundle)) return RavoLuaLoader.AsText(key, bundle.LoadAsset(key));
        }
        return null;
    }

    /// <summary>
    /// The bundle entry name of the script <paramref name="luaName"/> (".lua" included) under a head folder:
    /// "assets/korat/" + head + "/" + name + ".bytes", lower case. The packer names the entries it writes by this.
    /// </summary>
    public static string GetScriptAssetName(string head, string luaName) => ("Assets/Korat/" + head + "/" + luaName + ".bytes").ToLowerInvariant();

    /// <summary>A fresh manager (tests): the old state is closed.</summary>
    internal static void Reset()
    {
        s_instance?.Close();
        s_instance = null;
    }
}
