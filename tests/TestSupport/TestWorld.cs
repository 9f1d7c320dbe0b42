using Engine;

namespace Ravo.Testing;

/// <summary>The engine's process-wide state, put back to a fresh start between tests.</summary>
public static class TestWorld
{
    static Action? s_layerAbove;

    /// <summary>
    /// Sets the reset of the layer built on the engine (the host's world), run first in every <see cref="Reset"/>
    /// so that it lets go of nodes, bundles and scripts while they still exist. Once per test assembly.
    /// </summary>
    public static void SetLayerAbove(Action reset) => s_layerAbove = reset;

    /// <summary>
    /// Resets the layer above (when one is set), then destroys every node, drops scheduled work, systems' state
    /// and settings, empties the main-thread queue (so work an earlier test posted late never runs in this one)
    /// and points the folders at the repository again.
    /// </summary>
    public static void Reset()
    {
        TestEnvironment.Apply();
        s_layerAbove?.Invoke();
        World.Reset();
        Settings.Unload();
        MainThread.Clear();
        TestEnvironment.ResetPaths();
    }

    /// <summary>Forgets the loaded settings without saving them; the next read loads the file again.</summary>
    public static void UnloadSettings() => Settings.Unload();

    /// <summary>Drops work posted to the main thread that has not run yet.</summary>
    public static void ClearMainThread() => MainThread.Clear();

    /// <summary>Work posted to the main thread that has not run yet (for failure messages).</summary>
    public static int PendingMainThreadWork => MainThread.PendingCount;

    /// <summary>What <see cref="App.InternetReachability"/> answers instead of probing; null probes again.</summary>
    public static NetworkReachability? Reachability
    {
        get => App.ReachabilityForTests;
        set => App.ReachabilityForTests = value;
    }

    /// <summary>Runs one behaviour's Update, FixedUpdate or LateUpdate as the loop calls it (for allocation checks).</summary>
    public static void CallUpdate(Behaviour b) => b.CallUpdate();
    public static void CallFixedUpdate(Behaviour b) => b.CallFixedUpdate();
    public static void CallLateUpdate(Behaviour b) => b.CallLateUpdate();
}
