using System.Runtime.InteropServices;

namespace Ravo.Lua;

/// <summary>
/// Where the LuaJIT library and the native Lua modules are found: Debian's standard locations, unless a setting
/// overrides them (the player sets these from RAVO_LUAJIT_LIBRARY and RAVO_LUA_MODULES).
/// Set these before the first <see cref="LuaState"/> is created; the library is loaded once per process.
/// </summary>
public static class LuaRuntimePaths
{
    public const string LibraryVariable = "RAVO_LUAJIT_LIBRARY";
    public const string ModulesVariable = "RAVO_LUA_MODULES";

    /// <summary>Full path of libluajit-5.1.so.2; null means the Debian path.</summary>
    public static string? LibraryPath { get; set; }

    /// <summary>Folder holding the 5.1 C modules (lpeg.so, cjson.so, socket/core.so); null means the default.</summary>
    public static string? ModuleDirectory { get; set; }

    static string MultiArch => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        Architecture.X86 => "i386-linux-gnu",
        _ => "x86_64-linux-gnu",
    };

    public static string ResolvedLibraryPath =>
        LibraryPath ?? $"/usr/lib/{MultiArch}/libluajit-5.1.so.2";

    public static string ResolvedModuleDirectory =>
        ModuleDirectory ?? $"/usr/lib/{MultiArch}/lua/5.1";
}
