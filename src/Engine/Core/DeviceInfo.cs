/*
 * Answers queries about the host machine through static properties. Processor, model and unique id
 * come from Linux system files, are read on first use and then kept in static fields for the life
 * of the process. Graphics values are asked of the current loop's backend on each access, so they
 * fall back to unknown or 0 while no loop exists. File failures end in a fallback value, not in an
 * exception.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

public enum DeviceType { Unknown, Handheld, Console, Desktop }

/// <summary>
/// The machine the game runs on, read from the system where it can tell and <see cref="Unknown"/> (or 0)
/// otherwise. Graphics values come from the backend of the running loop.
/// </summary>
[ScriptVisible]
public static class DeviceInfo
{
    public const string Unknown = "unknown";

    static string? s_processor, s_model, s_uid;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string ProcessorType => s_processor ??= ReadProcessor();

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Physical memory in megabytes (0 when unknown).</summary>
    public static int SystemMemorySize
    {
        get
        {
            // This is the memory the garbage collector may use, so a container limit can make it
            // smaller than the installed RAM.
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return bytes > 0 ? (int)(bytes / (1024 * 1024)) : 0;
        }
    }

    public static string GraphicsDeviceName => GameLoop.Current?.Backend.Graphics.DeviceName ?? Unknown;
    public static string GraphicsDeviceVendor => GameLoop.Current?.Backend.Graphics.Vendor ?? Unknown;
    public static string GraphicsDeviceVersion => GameLoop.Current?.Backend.Graphics.Version ?? Unknown;
    public static int GraphicsMemorySize => GameLoop.Current?.Backend.Graphics.MemoryMB ?? 0;
    public static int GraphicsShaderLevel => GameLoop.Current?.Backend.Graphics.ShaderLevel ?? 0;
    public static int MaxTextureSize => GameLoop.Current?.Backend.Graphics.MaxTextureSize ?? 0;

    public static string DeviceModel => s_model ??= ReadModel();

    public static string DeviceName => Environment.MachineName;

    public static DeviceType DeviceType => App.IsMobilePlatform ? DeviceType.Handheld : DeviceType.Desktop;

    /// <summary>Stable per machine and application: a hash of the machine id and the app identifier, never the raw id.</summary>
    public static string DeviceUniqueIdentifier => s_uid ??= ReadUniqueId();

    static string ReadProcessor()
    {
        try
        {
            // Without this file, or without a "model name" line in it, the result is the process
            // architecture, such as X64. A line "model name : Foo 3" gives "Foo 3".
            if (File.Exists("/proc/cpuinfo"))
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is int i and > 0)
                        return line[(i + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    static string ReadModel()
    {
        string vendor = ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
        string product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        // Trim drops the joining space when either part is empty, so two empty parts leave length
        // 0 and yield Unknown.
        var model = $"{vendor} {product}".Trim();
        return model.Length > 0 ? model : Unknown;
    }

    static string ReadUniqueId()
    {
        var id = ReadFirstLine("/etc/machine-id");
        if (id.Length == 0) id = ReadFirstLine("/var/lib/dbus/machine-id");
        if (id.Length == 0) id = Environment.MachineName;
        // Changing the order of id sources, the separator or App.Identifier changes the id on
        // existing machines. The first 20 hash bytes become 40 hex digits.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id + "/" + App.Identifier));
        return Convert.ToHexStringLower(hash, 0, 20);
    }

    static string ReadFirstLine(string path)
    {
        // Missing, empty and unreadable files all give "", which callers test by length to try the
        // next source.
        try { return File.Exists(path) ? (File.ReadLines(path).FirstOrDefault() ?? "").Trim() : ""; }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }
}
