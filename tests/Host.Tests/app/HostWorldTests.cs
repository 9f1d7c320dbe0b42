/*
 * Checks that TestWorld.Reset puts the host's static state back to its starting values. The first
 * test dirties that state through LeaveStateBehind, resets, then walks the static fields that
 * HostStatics finds and collects whatever still holds something. That walk passes over value types
 * and strings, so a few of those are asserted by hand afterwards. The second test keeps singletons
 * from before a reset and compares them with what the getters return after it. The state belongs
 * to the whole process, so the constructor and Dispose both reset it.
 */
using System.Collections;
using System.Reflection;
using Config;
using Engine;
using HotFix;
using Pool;
using Ravo.Testing;
using RavoGame;
using RavoUnits;
using ResLoad;

namespace Ravo.Tests;

/// <summary>One world reset leaves the host as a new process finds it, whatever the last test left behind.</summary>
public sealed class HostWorldTests : IDisposable
{
    // Static collections that are fixed tables or memos of fixed values, not state a test can leave behind
    // (arrays are fixed: not checked).
    static readonly HashSet<string> s_constantTables =
    [
        "RavoUnits.EventUnits.handlers",
        "Ravo.Sdk.DesktopChannelSdk.s_config",
        "Role.s_fireNames",
        "Ravo.HostOptions.s_current", // checked below: the default options again
    ];

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this runs before each one and the
    /// test starts from a reset world.
    /// </summary>
    public HostWorldTests() => TestWorld.Reset();

    public void Dispose() => TestWorld.Reset();

    [Fact]
    public void One_reset_clears_every_singleton_cache_list_and_the_build_mode()
    {
        // Without this step the checks could pass on a world that was never touched. State added
        // to the host needs a line there if its reset is to be proven.
        LeaveStateBehind();

        TestWorld.Reset();

        // Leftovers are gathered rather than asserted one at a time, so a single failing run names
        // them all.
        var left = new List<string>();
        foreach (var (name, value) in HostStatics())
        {
            // The order of the cases matters. Arrays implement ICollection, so they must be let
            // through before the count is tested, and a destroyed engine object must stop at its
            // own case before the singleton test would report it. An empty collection falls
            // through to that last test.
            switch (value)
            {
                case EngineObject { IsDestroyed: false } alive: left.Add($"{name} still holds {alive}"); break;
                case EngineObject: break; // the engine's reset destroyed it; the getter makes a new one
                case Array: break;
                case EventBaseList { m_methods.Count: > 0 } l: left.Add($"{name} holds {l.m_methods.Count} listeners"); break;
                case ICollection { Count: > 0 } c when !s_constantTables.Contains(name): left.Add($"{name} holds {c.Count} entries"); break;
                case not null when IsSingletonField(name, value) && !s_constantTables.Contains(name): left.Add($"{name} still holds its instance"); break;
            }
        }
        Assert.True(left.Count == 0, "left behind:\n" + string.Join("\n", left));

        // LeaveStateBehind switched to another mode, so both flags have to be derived from the
        // built one again. Built as "Test", for example, IS_DEBUG must go back to false and
        // IS_TEST to true.
        Assert.Equal(ConfigManager.BuildModeAsBuilt == "Debug", ConfigManager.IS_DEBUG);
        Assert.Equal(ConfigManager.BuildModeAsBuilt == "Test", ConfigManager.IS_TEST);
        Assert.Null(SocketManager.ScriptReceive);
        Assert.Null(SocketManager.ScriptConnect);
        Assert.Same(HostOptions.Default, HostOptions.Current);
        // These are values, not references, so HostStatics skips them and they need their own
        // asserts.
        Assert.Equal((0, 0, 0, false), (Tools.timespan, Tools.timeSpanMs, RavoUI.ItemPool.mCurItemIdCount, EventManager.IsPause));
        Assert.Equal((0, 0, true), (MsgTool.publicKey, MsgTool.privateKey, MsgTool.first));
    }

    [Fact]
    public void Singletons_come_back_new_after_a_reset()
    {
        var lua = RavoLuaManager.Instance;
        var config = ConfigManager.Instance;
        var resources = ResourcesManager.Instance;
        var pool = PoolManager.Instance;
        var events = EventManager.Instance;

        TestWorld.Reset();

        // The locals still refer to the old instances, so a getter that returned a kept one would
        // fail here.
        Assert.NotSame(lua, RavoLuaManager.Instance);
        Assert.NotSame(config, ConfigManager.Instance);
        Assert.NotSame(resources, ResourcesManager.Instance);
        // Being a different object is not enough for an engine object: it must also be alive.
        Assert.False(ResourcesManager.Instance.IsDestroyed);
        Assert.NotSame(pool, PoolManager.Instance);
        Assert.NotSame(events, EventManager.Instance);
    }

    static void LeaveStateBehind()
    {
        // Picks a mode that differs from the built one (Debug becomes Release, anything else
        // becomes Debug), so the reset has something to undo.
        ConfigManager.SetBuildModeForTests(ConfigManager.BuildModeAsBuilt == "Debug" ? "Release" : "Debug");
        _ = RavoLuaManager.Instance;
        _ = ConfigManager.Instance;
        _ = ChannelManager.Instance;
        _ = SDKManager.Instance;
        _ = ActSpeed.Instance;
        _ = MapManager.Instance;
        _ = StartProgress.Instance;
        _ = Game.FileUtils.getInstance();
        _ = ResourcesManager.Instance;
        _ = DownResManager.Instance;
        _ = Down.LoadManager.Instance;
        _ = SocketManager.Instance;
        _ = Logger.LoggerManager.Instance;
        _ = BattleManager.Instance;
        _ = PoolManager.Instance;
        EventManager.Instance.Init();
        SDKManager.PrivaceSelectCB = _ => { };
        // The with expression makes a changed copy and leaves the default options as they are,
        // which lets the test compare Current with Default by reference.
        HostOptions.Current = HostOptions.Current with { UpdateUrl = "http://127.0.0.1:1/update_info.json" };
        SocketManager.ScriptReceive = (_, _) => { };
        SocketManager.ScriptConnect = () => { };
        MsgTool.publicKey = 7;
        MsgTool.privateKey = 8;
        MsgTool.first = false;
        PoolManager.poolDic["hero"] = [new Node("pooled")];
        ConfigManager.ConfigDatas["Config.Level"] = new ConfigData();
        Tool.RavoUnits.resItems["a"] = new RavoItemConfig();
        Tool.RavoUnits.luaItems["b"] = new RavoItemConfig();
        FileTool.poolPath["x"] = "/old/world/x";
        EventController.AddEvent(EVENT_KEY.EVENT_TEST, _ => { }, new object());
        Action listener = () => { };
        RegisterCrl.update.AddEvent(listener);
        RegisterCrl.callLate.AddEvent(listener);
        RegisterCrl.onApplicationQuit.AddEvent(listener);
        _ = new EventMaskTag("mask");
        EventMaskMgr.indexCount = 3;
        Tools.timespan = 5;
        Tools.timeSpanMs = 5000;
        RavoUI.ItemPool.mCurItemIdCount = 9;
        Logger.LoggerFile.logFilePaths.Add("/old/world/log_0");
        Logger.LoggerFile.CurrentFilePath = "/old/world/log_0";
        EventManager.IsPause = true;
    }

    // Fields that keep a class's one instance: named so, or typed as their own class.
    static bool IsSingletonField(string name, object value) =>
        name.EndsWith(".instance", StringComparison.Ordinal) || name.EndsWith(".s_instance", StringComparison.Ordinal) ||
        name.EndsWith(".sdkInstance", StringComparison.Ordinal) || name.StartsWith(value.GetType().FullName + ".", StringComparison.Ordinal);

    /// <summary>
    /// Yields the static reference fields of the assembly that holds HostWorld, named as type, dot,
    /// field. The table of constants and IsSingletonField match on that form, as in
    /// "Role.s_fireNames".
    /// </summary>
    static IEnumerable<(string Name, object? Value)> HostStatics()
    {
        foreach (var type in typeof(HostWorld).Assembly.GetTypes())
        {
            // A static field of an open generic type cannot be read without type arguments.
            if (type.ContainsGenericParameters || type.Name.Contains('<')) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.Name.Contains('<') || f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                // Reading a field through reflection runs the type's static initializer if it has
                // not run yet, so a table filled there shows its entries even when no test used
                // the class.
                yield return ($"{type.FullName}.{f.Name}", f.GetValue(null));
            }
        }
    }
}
