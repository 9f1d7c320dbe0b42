using System.Globalization;
using Engine;
using Logger;

/// <summary>
/// Small services for the scripts: a clock corrected by the server's time, text and colour conversions, pointer
/// and plane geometry, character positions in texts, listener clean-up, circle points, GZip text and the public
/// address. Main thread only. Server times are milliseconds since 1970-01-01 00:00 UTC; "now" is the device's local time.
/// </summary>
[ScriptVisible]
public static partial class Tools
{
    /// <summary>Server time minus client time in whole seconds (truncated); 0 until <see cref="InitTime"/>.</summary>
    public static int timespan;

    /// <summary>The same difference in whole milliseconds.</summary>
    public static int timeSpanMs;

    /// <summary>Ticks of 1970-01-01 00:00:00.</summary>
    public static readonly long m_1970 = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    const string ParseFailed = "时间戳转 long 失败";

    // The options' clock, so tests compute against known values.
    static DateTime Now => Ravo.HostOptions.Current.LocalNow;

    /// <summary>A server time (ms since 1970 UTC) as the device's local time.</summary>
    static DateTime ToLocal(long ms) => new DateTime(m_1970 + ms * TimeSpan.TicksPerMillisecond, DateTimeKind.Utc).ToLocalTime();

    public static void InitTime(long serverTime)
    {
        var diff = ToLocal(serverTime) - Now;
        timespan = (int)diff.TotalSeconds;
        timeSpanMs = (int)diff.TotalMilliseconds;
        LoggerManager.Instance.Log("服务端 减 客户端 时间:  timespan " + timespan + "   timeSpanMs  " + timeSpanMs, LOG_TYPE.LOG_NORMAL);
    }

    /// <summary>Whole seconds until the server time <paramref name="time"/>; 0 once it has passed.</summary>
    public static int GetRestTime(long time) => Math.Max(0, (int)(ToLocal(time) - Now).TotalSeconds - timespan);

    public static int GetRestTime(long time, int changeTime) => Math.Max(0, (int)(ToLocal(time) - Now).TotalSeconds - timespan + changeTime);

    public static int GetRestTime(string time) => TryParse(time, out long t) ? GetRestTime(t) : 0;

    /// <summary>Milliseconds until <paramref name="time"/>, two decimals; negative once it has passed.</summary>
    public static float GetRestTimeMS(long time) =>
        (float)Math.Round((ToLocal(time) - Now).TotalMilliseconds - timeSpanMs, 2, MidpointRounding.ToEven);

    public static float GetRestSecond(long time) => GetRestTimeMS(time) * 0.001f;

    public static float GetRestSecond(string time) => TryParse(time, out long t) ? GetRestTimeMS(t) / 1000f : 0f;

    /// <summary>Seconds since the server time <paramref name="lastTime"/>, two decimals; 0 when it lies ahead.</summary>
    public static float GetPassTimeSecond(string lastTime)
    {
        if (!TryParse(lastTime, out long t)) return 0f;
        double s = ((Now - ToLocal(t)).TotalMilliseconds + timeSpanMs) * 0.001;
        return s <= 0 ? 0f : (float)Math.Round(s, 2, MidpointRounding.ToEven);
    }

    public static int GetPassTime(long serverTick) => Math.Max(0, (int)(Now - ToLocal(serverTick)).TotalSeconds + timespan);

    /// <summary>Seconds since the local date-time <paramref name="time"/>; 0 when it lies ahead.</summary>
    public static float GetRestTime(DateTime time)
    {
        double s = (Now - time).TotalSeconds;
        return s <= 0 ? 0f : (float)s;
    }

    public static string GetNowTime() => Now.ToString("yyyy-MM-dd HH:mm:ss fff", CultureInfo.InvariantCulture);

    static bool TryParse(string? text, out long value)
    {
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        Log.Error(ParseFailed);
        return false;
    }
}
