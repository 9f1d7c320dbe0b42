using Config;
using Engine;
using RavoUnits;

/// <summary>Where the Lua host waits for its script bundles before it builds the state.</summary>
internal static class ScriptBundles
{
    public static void Load(Action onDone, Callback<float, float> progress)
    {
        // Development builds read loose files: nothing to wait for.
        if (ConfigManager.IS_TEST || ConfigManager.IS_DEBUG)
        {
            onDone();
            return;
        }
        // Release builds read scripts from bundles, which only the resource manager can load; without one the
        // state is not built, and the boot says why instead of waiting for ever.
        Log.Error("Script bundles cannot be loaded: this build has no resource manager. Build a development player (-p:RavoBuildMode=Debug) to run loose scripts.");
    }
}
