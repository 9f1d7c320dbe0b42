using Config;
using HotFix;
using Logger;
using Pool;
using RavoGame;
using RavoUnits;
using ResLoad;

namespace Ravo;

/// <summary>
/// Every singleton and static cache of the host, put back to a fresh start in one call, as a new process would
/// find them. Scripts keep reaching the pieces as before (<c>X.Instance</c>, <c>X.getInstance()</c>, the static
/// members); each piece owns its reset and is listed here once.
/// The engine's world is the engine's: this runs just before it is reset (the tests' world reset calls this
/// first), so the host's bridges unhook from nodes, bundles and the Lua state while those still exist; the engine
/// then destroys every node, which ends the node-borne managers whose files keep their own instance fields
/// (DownResManager, LoadManager, SocketManager, TimeManager, BattleManager, LoggerManager, SDKIos): their
/// getters make a new one on next use. Main thread.
/// </summary>
internal static class HostWorld
{
    public static void Reset()
    {
        // Scripts first: from here on nothing may call into a Lua state, and the socket must not deliver to the
        // closed one (its callbacks hold the old manager).
        RavoLuaManager.Reset();
        SocketManager.ScriptReceive = null;
        SocketManager.ScriptConnect = null;

        // The connection's threads stop before its key state and half-read frame are forgotten.
        SocketManager.Current?.Close();
        MsgTool.Init();
        Receive.ClearRecive();

        // Loaded content: bundles unload with their manager, then the cached resource list, the path cache (its
        // answers depend on the folders of the world that asked) and the install's once-per-process try count.
        ResourcesManager.Reset();
        Tool.RavoUnits.ClearRestList();
        FileTool.poolPath.Clear();
        Game.FileUtils.Reset();
        KoratInstall.NewStart();

        // The host's options and clock as the player would hand them in by default; then the settings read from the
        // package: build mode, mode settings, tables; then the channel, which reads them.
        HostOptions.Reset();
        ConfigManager.Reset();
        ChannelManager.Reset();

        // The SDK bridges (channel and Android), their package SDK and the privacy callback.
        SDKManager.Reset();

        // The idle game: player, speed, map, pools, then the boot progress view.
        PlayerManager.Reset();
        ActSpeed.Reset();
        MapManager.Reset();
        PoolManager.Reset();
        StartProgress.Reset();
        Main.instance = null;

        // Messaging last: the resets above may still remove their own listeners.
        EventController.Reset();
        RegisterCrl.Reset();
        EventMaskMgr.Reset();
        EventManager.Reset();

        // Small services: the log file ring (its open file belongs to an old data folder), the clock offset and
        // pointer data of the script tools, the list items' id counter.
        LoggerFile.Reset();
        Tools.Reset();
        RavoUI.ItemPool.mCurItemIdCount = 0;
    }
}
