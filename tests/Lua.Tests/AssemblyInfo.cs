// The engine's world is process-wide: every class is in the one assembly-wide collection and takes turns with it,
// except classes named into another collection (SeparateProcesses), which share no state of this process and run
// beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

// The folders, the font and the Lua runtime paths are set once, as the player sets them, before any test runs.
file static class TestSetup
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Apply() => Ravo.Testing.TestEnvironment.Apply();
}
