namespace Engine;

/// <summary>The free space of a folder's drive, and whether a write failed because that drive is full.</summary>
public static class DiskSpace
{
    // ENOSPC on Linux and macOS; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    const int Enospc = 28;
    const int HandleDiskFull = unchecked((int)0x80070027), DiskFull = unchecked((int)0x80070070);

    /// <summary>True when <paramref name="e"/> is (or wraps) the error of a write to a full drive.</summary>
    public static bool IsFull(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is IOException && e.HResult is Enospc or HandleDiskFull or DiskFull) return true;
        return false;
    }

    /// <summary>Bytes free to this user on the drive holding <paramref name="folder"/> (or its nearest existing parent); null when unknown.</summary>
    public static long? Free(string folder)
    {
        try
        {
            var dir = Path.GetFullPath(folder);
            while (!Directory.Exists(dir) && Path.GetDirectoryName(dir) is { } parent && parent != dir) dir = parent;
            return new DriveInfo(dir).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }
}
