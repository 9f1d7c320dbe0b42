// Classes run side by side: the player window tests each start their players on an X server of their own
// (VirtualDisplay); what shares the test process's display or its one raylib window is in ProcessDisplay.

// The folders, the font and the Lua runtime paths are set once, as the player sets them, before any test runs.
file static class TestSetup
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Apply() => Ravo.Testing.TestEnvironment.Apply();
}
