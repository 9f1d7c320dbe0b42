using System.Reflection;
using System.Runtime.InteropServices;

namespace Ravo.Lua.Native;

/// <summary>
/// Loads LuaJIT once per process with RTLD_GLOBAL, before any Lua call, so that Debian's C modules (which take
/// every lua_* symbol from the host) resolve against it; then finds the modules' openers.
/// </summary>
internal static class LuaLibrary
{
    const string LuaJitPackage = "libluajit2-5.1-2";
    static readonly object s_lock = new();
    static IntPtr s_handle;
    static readonly Dictionary<string, IntPtr> s_moduleFiles = new();

    /// <summary>Native module name → file under the module folder (null: inside LuaJIT itself), opener symbol, Debian package.</summary>
    static readonly Dictionary<string, (string? File, string Symbol, string Package)> s_modules = new()
    {
        ["lpeg"] = ("lpeg.so", "luaopen_lpeg", "lua-lpeg"),
        ["socket.core"] = ("socket/core.so", "luaopen_socket_core", "lua-socket"),
        ["cjson"] = ("cjson.so", "luaopen_cjson", "lua-cjson"),
        ["cjson.safe"] = ("cjson.so", "luaopen_cjson_safe", "lua-cjson"),
        ["bit"] = (null, "luaopen_bit", LuaJitPackage),
    };

    public static void EnsureLoaded()
    {
        if (s_handle != IntPtr.Zero) return;
        lock (s_lock)
        {
            if (s_handle != IntPtr.Zero) return;
            var h = OpenGlobal(LuaRuntimePaths.ResolvedLibraryPath);
            NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
            s_handle = h;
        }
    }

    /// <summary>dlopen with RTLD_GLOBAL; a missing or broken file fails with one message naming the package.</summary>
    internal static IntPtr OpenGlobal(string path)
    {
        if (!File.Exists(path))
            throw new DllNotFoundException($"LuaJIT library not found at {path}: install the Debian package {LuaJitPackage} (or set {LuaRuntimePaths.LibraryVariable}).");
        var h = Dl.dlopen(path, Dl.RTLD_NOW | Dl.RTLD_GLOBAL);
        if (h == IntPtr.Zero)
            throw new DllNotFoundException($"LuaJIT library at {path} failed to load ({Dl.LastError()}): reinstall the Debian package {LuaJitPackage}.");
        return h;
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == LuaNative.Lib ? s_handle : IntPtr.Zero;

    public static bool IsNativeModule(string name) => s_modules.ContainsKey(name);

    public static IEnumerable<string> NativeModuleNames => s_modules.Keys;

    /// <summary>The C opener of a native module; a missing file fails with the Debian package that ships it.</summary>
    public static IntPtr FindOpener(string module)
    {
        EnsureLoaded();
        if (!s_modules.TryGetValue(module, out var m)) throw new ArgumentException($"'{module}' is not a known native Lua module.", nameof(module));
        IntPtr handle;
        lock (s_lock)
        {
            if (m.File == null) handle = s_handle;
            else
            {
                string file = Path.Combine(LuaRuntimePaths.ResolvedModuleDirectory, m.File);
                if (!s_moduleFiles.TryGetValue(file, out handle))
                {
                    if (!File.Exists(file))
                        throw new DllNotFoundException($"Lua module {module} not found at {file}: install the Debian package {m.Package} (or set {LuaRuntimePaths.ModulesVariable}).");
                    handle = Dl.dlopen(file, Dl.RTLD_NOW);
                    if (handle == IntPtr.Zero)
                        throw new DllNotFoundException($"Lua module {module} at {file} failed to load ({Dl.LastError()}): reinstall the Debian package {m.Package}.");
                    s_moduleFiles[file] = handle;
                }
            }
        }
        var fn = Dl.dlsym(handle, m.Symbol);
        if (fn == IntPtr.Zero) throw new DllNotFoundException($"Lua module {module} has no {m.Symbol}: reinstall the Debian package {m.Package}.");
        return fn;
    }
}
