using System.Runtime.InteropServices;

namespace Ravo.Lua.Native;

/// <summary>The dynamic loader of glibc (dlopen lives in libc.so.6 since glibc 2.34, and libdl.so.2 still forwards to it).</summary>
internal static unsafe partial class Dl
{
    const string Lib = "libc.so.6";
    public const int RTLD_LAZY = 0x1;
    public const int RTLD_NOW = 0x2;
    public const int RTLD_GLOBAL = 0x100;

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr dlopen(string file, int mode);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr dlsym(IntPtr handle, string name);
    [LibraryImport(Lib)] public static partial IntPtr dlerror();

    /// <summary>dlerror must be read right after the failing call, with no other native call in between.</summary>
    public static string LastError()
    {
        var p = dlerror();
        return p == IntPtr.Zero ? "unknown error" : Marshal.PtrToStringUTF8(p) ?? "unknown error";
    }
}
