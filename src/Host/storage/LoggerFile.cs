using System.Text;
using Engine;

namespace Logger;

/// <summary>
/// The ring of log files ("log_0" .. "log_2") in the writable data folder's "Log" folder. Every failure is
/// swallowed: the logger never reports through itself and never stops its caller. Main thread only.
/// </summary>
[ScriptHidden]
public static class LoggerFile
{
    public static int MaxLength = 1024000;
    public static int MaxLogFileNum = 3;
    public static string BaseName = "log_";
    public static List<string> logFilePaths = new();
    public static string? CurrentFilePath;
    public static int CurrentFileIndex;
    public static string? NextFilePath;
    static StreamWriter? opensw;

    /// <summary>Closes the open file and forgets the ring (a fresh host world); the size settings stay.</summary>
    internal static void Reset()
    {
        FlushAndCloseLogWriter();
        logFilePaths.Clear();
        CurrentFilePath = null;
        NextFilePath = null;
        CurrentFileIndex = 0;
    }

    public static void Init()
    {
        CreateFile();
        GetCurrentFilePath();
    }

    public static void CreateFile()
    {
        logFilePaths.Clear();
        for (int i = 0; i < MaxLogFileNum; i++)
        {
            var path = GetLogPath(BaseName + i);
            try
            {
                if (!File.Exists(path)) File.Create(path).Dispose();
            }
            catch (Exception) { } // skipped without a message; the path stays in the ring
            logFilePaths.Add(path);
        }
    }

    public static void GetCurrentFilePath()
    {
        int chosen = 0;
        for (int i = 0; i < logFilePaths.Count; i++)
        {
            // A file whose creation failed counts as empty, so it cannot stop the boot.
            if (Length(logFilePaths[i]) < MaxLength) { chosen = i; break; }
        }
        CurrentFileIndex = chosen;
        CurrentFilePath = logFilePaths.Count > 0 ? logFilePaths[chosen] : null;
    }

    public static string GetNextFilePath()
    {
        CurrentFileIndex = CurrentFileIndex + 1 < logFilePaths.Count ? CurrentFileIndex + 1 : 0;
        return logFilePaths[CurrentFileIndex];
    }

    /// <summary>The "Log" folder: beside the application data folder on Windows, in the writable data folder elsewhere.</summary>
    public static string GetLogPath(string logName)
    {
        string folder = App.Platform == RuntimePlatform.WindowsPlayer
            ? string.Format("{0}/../{1}", Paths.AppData, "Log")
            : string.Format("{0}/{1}", Paths.Writable, "Log");
        try { Directory.CreateDirectory(folder); }
        catch (Exception) { }
        return folder + "/" + logName;
    }

    public static void WriteFile(string fileContext)
    {
        if (CurrentFilePath == null) return;
        try
        {
            if (opensw == null)
            {
                opensw = Open(CurrentFilePath);
                if (opensw.BaseStream.Length == 0) opensw.WriteLine(OutputSystemInfo());
            }
            if (opensw.BaseStream.Length > MaxLength)
            {
                opensw.Dispose();
                opensw = null;
                NextFilePath = GetNextFilePath();
                if (File.Exists(NextFilePath)) File.Delete(NextFilePath);
                opensw = Open(NextFilePath);
                CurrentFilePath = NextFilePath;
                opensw.WriteLine(OutputSystemInfo());
            }
            opensw.WriteLine(fileContext);
        }
        catch (Exception) { } // the line is lost, nothing is reported
    }

    static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
            NewLine = Environment.NewLine,
        };

    public static string OutputSystemInfo()
    {
        var line1 = string.Format("logger Start, time: {0}, version: {1}.", Ravo.HostOptions.Current.LocalNow, App.EngineVersion);
        var line2 = DeviceInfo.OperatingSystem
                    + " deviceModel：" + DeviceInfo.DeviceModel
                    + " processorType：" + DeviceInfo.ProcessorType
                    + " " + DeviceInfo.ProcessorCount
                    + " memorySize:" + DeviceInfo.SystemMemorySize
                    + " Graphics: " + DeviceInfo.GraphicsDeviceName
                    + " vendor: " + DeviceInfo.GraphicsDeviceVendor
                    + " memorySize: " + DeviceInfo.GraphicsMemorySize
                    + " " + DeviceInfo.GraphicsDeviceVersion;
        return string.Format("{0}\n{1}", line1, line2);
    }

    public static void FlushAndCloseLogWriter()
    {
        // The path goes even when no line opened a writer yet: after quit every line is dropped.
        CurrentFilePath = null;
        if (opensw == null) return;
        try
        {
            opensw.Flush();
            opensw.Dispose();
        }
        catch (Exception) { }
        opensw = null;
    }

    static long Length(string path)
    {
        try { return File.Exists(path) ? new FileInfo(path).Length : 0; }
        catch (Exception) { return 0; }
    }
}
