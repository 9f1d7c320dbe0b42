// The engine's world and the host's singletons are process-wide; tests take turns with them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The folders, the font and the Lua runtime paths are set once, as the player sets them, before any test runs.
file static class TestSetup
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Apply()
    {
        Ravo.Testing.TestEnvironment.Apply();
        // Every world reset of these tests gives a clean host too.
        Ravo.Testing.TestWorld.SetLayerAbove(Ravo.HostWorld.Reset);
    }
}
