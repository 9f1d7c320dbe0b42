// The engine's world is process-wide; tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The folders, the font and the Lua runtime paths are set once, as the player sets them, before any test runs.
file static class TestSetup
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Apply() => Ravo.Testing.TestEnvironment.Apply();
}
