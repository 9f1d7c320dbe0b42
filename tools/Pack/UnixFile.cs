using System.Runtime.InteropServices;

namespace Ravo.Pack;

/// <summary>
/// What the packer needs from the file system that .NET does not say: an entry's type without following links (a
/// FIFO or device looks like an empty file to .NET, and opening a FIFO waits for a writer) and a path's real name.
/// Linux through libc; elsewhere the managed view, which knows folders, files and links only.
/// </summary>
static class UnixFile
{
    public enum Kind { Missing, File, Folder, Link, Other }

    const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
    const uint StatxType = 0x1;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true, CharSet = CharSet.Ansi)]
    static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true, CharSet = CharSet.Ansi)]
    static extern IntPtr realpath(string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    static extern void free(IntPtr p);

    static bool s_native = OperatingSystem.IsLinux();

    /// <summary>The entry's own type: a link is <see cref="Kind.Link"/>, not what it points at.</summary>
    public static Kind KindOf(string path)
    {
        if (s_native)
        {
            try
            {
                var buffer = new byte[256]; // struct statx; stx_mode is the u16 at offset 28 on every architecture
                if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0) return Kind.Missing;
                return (BitConverter.ToUInt16(buffer, 28) & 0xF000) switch
                {
                    0x8000 => Kind.File,
                    0x4000 => Kind.Folder,
                    0xA000 => Kind.Link,
                    _ => Kind.Other,
                };
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { s_native = false; }
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return Kind.Link;
        if (Directory.Exists(path)) return Kind.Folder;
        return info.Exists ? Kind.File : Kind.Missing;
    }

    /// <summary>The real, absolute name of an existing path, every link resolved; null when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        if (s_native)
        {
            try
            {
                var p = realpath(path, IntPtr.Zero);
                if (p == IntPtr.Zero) return null;
                try { return Marshal.PtrToStringUTF8(p); }
                finally { free(p); }
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { s_native = false; }
        }
        var full = Path.GetFullPath(path);
        if (!Path.Exists(full)) return null;
        var target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true);
        return target != null ? (target.Exists || Directory.Exists(target.FullName) ? target.FullName : null) : full;
    }

    /// <summary>
    /// The real name of a path that may not exist yet: its deepest existing folder resolved, the rest appended
    /// (a ".." in the rest steps up from the real folder, as the kernel would).
    /// </summary>
    public static string RealPathOfTarget(string path)
    {
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Directory.GetCurrentDirectory(), path);
        var rest = new Stack<string>();
        var at = Path.TrimEndingDirectorySeparator(full);
        string? real;
        while ((real = RealPath(at)) == null)
        {
            var parent = Path.GetDirectoryName(at);
            if (parent == null) { real = Path.GetPathRoot(full) ?? "/"; break; }
            rest.Push(Path.GetFileName(at));
            at = parent;
        }
        foreach (var part in rest)
        {
            if (part is "" or ".") continue;
            real = part == ".." ? Path.GetDirectoryName(real) ?? real : Path.Combine(real, part);
        }
        return real;
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies below it (real names).</summary>
    public static bool IsWithin(string path, string folder) =>
        path == folder || folder == "/" || path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + "/", StringComparison.Ordinal);
}
