namespace Logger;

/// <summary>Log levels; the member name is what a log line shows.</summary>
[Engine.ScriptVisible]
public enum LOG_TYPE
{
    LOG_NORMAL = 0,
    LOG_ERROR = 1,
    LOG_EXCEPTION = 2,
    LOG_WARNING = 3,
}
