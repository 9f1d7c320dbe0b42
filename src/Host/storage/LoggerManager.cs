using Engine;

namespace Logger;

/// <summary>
/// The logging facade for host and scripts: levelled lines into the log-file ring once a script sets
/// <see cref="isWriteLog"/>, and a separate routing to the engine console. Lives on its own persistent node.
/// </summary>
[ScriptVisible]
public sealed class LoggerManager : Behaviour
{
    static LoggerManager? instance;

    /// <summary>The switch for file logging; off at creation.</summary>
    public bool isWriteLog;

    public static LoggerManager Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                var node = new Node("LoggerManager");
                node.KeepAcrossLoads();
                instance = node.AddComponent<LoggerManager>();
            }
            return instance;
        }
    }

    public void Init() => LoggerFile.Init();

    public void Log(string logMsg, LOG_TYPE logType)
    {
        if (!isWriteLog) return;
        LoggerFile.WriteFile("[" + logType + "]" + "[" + Ravo.HostOptions.Current.LocalNow + "]" + logMsg);
    }

    public void Print(string msg) => Log(msg, LOG_TYPE.LOG_NORMAL);
    public void PrintError(string msg) => Log(msg, LOG_TYPE.LOG_ERROR);
    public void PrintWarning(string msg) => Log(msg, LOG_TYPE.LOG_WARNING);
    public void PrintException(string msg) => Log(msg, LOG_TYPE.LOG_EXCEPTION);

    public void ShowConsoleLog(string logMsg, LOG_TYPE logType)
    {
        switch (logType)
        {
            case LOG_TYPE.LOG_NORMAL: Engine.Log.Info(logMsg); break;
            case LOG_TYPE.LOG_ERROR:
            case LOG_TYPE.LOG_EXCEPTION: Engine.Log.Error(logMsg); break;
            case LOG_TYPE.LOG_WARNING: Engine.Log.Warning(logMsg); break;
        }
    }

    protected override void OnEnable()
    {
        if (isWriteLog) Engine.Log.MessageReceived += OnConsoleMessage;
    }

    protected override void OnDisable()
    {
        // Always unsubscribe: if a script switched isWriteLog off meanwhile, the capture must still end here.
        Engine.Log.MessageReceived -= OnConsoleMessage;
    }

    // Set while a caller writes its own file line for the console line it logs, so the file gets that line once.
    static bool s_skipCapture;

    /// <summary>Writes <paramref name="consoleText"/> to the engine console and <paramref name="fileText"/> to the file log, one line each.</summary>
    internal void InfoWithFileLine(string consoleText, string fileText)
    {
        s_skipCapture = true;
        try { Engine.Log.Info(consoleText); }
        finally { s_skipCapture = false; }
        Print(fileText);
    }

    static void OnConsoleMessage(string text, string stackTrace, LogLevel level)
    {
        if (!s_skipCapture) LoggerFile.WriteFile(text);
    }

    protected override void OnApplicationQuit() => LoggerFile.FlushAndCloseLogWriter();

    protected override void OnDestroy()
    {
        LoggerFile.FlushAndCloseLogWriter();
        if (instance == this) instance = null;
    }
}
