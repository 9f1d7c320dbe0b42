using Ravo.Lua;
using Engine;
using Engine.Assets;

namespace Ravo.Testing;

/// <summary>
/// What the player reads from its command line and the environment, set the same way for tests: the package
/// and source content folders are the repository's content, the default font is the test font, and the Lua
/// runtime paths follow RAVO_LUAJIT_LIBRARY and RAVO_LUA_MODULES. Each test project applies it when it loads.
/// </summary>
public static class TestEnvironment
{
    static int s_applied;

    public static void Apply()
    {
        if (Interlocked.Exchange(ref s_applied, 1) == 1) return;
        if (Environment.GetEnvironmentVariable("RAVO_LUAJIT_LIBRARY") is { Length: > 0 } lib) LuaRuntimePaths.LibraryPath = lib;
        if (Environment.GetEnvironmentVariable("RAVO_LUA_MODULES") is { Length: > 0 } mods) LuaRuntimePaths.ModuleDirectory = mods;
        if (File.Exists(TestFonts.Cjk)) Font.DefaultFile = (TestFonts.Cjk, TestFonts.CjkFace);
        ResetPaths();
    }

    /// <summary>Forgets folders a test set: package and source content are the repository's content again.</summary>
    public static void ResetPaths()
    {
        Paths.Reset();
        Paths.Package = TestRepository.Content;
        Paths.AppData = TestRepository.Content;
    }
}
