using System.Runtime.InteropServices;

namespace HotFix;

/// <summary>
/// Flushes a folder's entries to disk, so renames into it survive a power loss. .NET cannot open a folder as a
/// file, so on Linux this goes to open(2)/fsync(2) directly; elsewhere (and on any failure) it does nothing, as
/// the file system gives no such call or needs none.
/// </summary>
static class DirectorySync
{
    const int O_RDONLY = 0, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;

    public static void Flush(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = open(folder, O_RDONLY | O_DIRECTORY | O_CLOEXEC);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // Strings go to native code as UTF-8 on Unix, as the file system names are.
    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc")]
    static extern int fsync(int fd);

    [DllImport("libc")]
    static extern int close(int fd);
}
