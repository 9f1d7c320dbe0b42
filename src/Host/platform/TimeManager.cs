using System.Collections;
using System.Globalization;
using Engine;
using Engine.Net;

/// <summary>
/// A current time that does not depend on the device clock: once <see cref="Init"/> runs, the Date header of a web
/// server every 20 seconds (the device clock when a request fails). Counts seconds on one scale everywhere (see
/// <see cref="GetTimeSeconds"/>), computes minute and hour differences against that time and keeps the time the
/// game was left under the setting "quitTime". A component on its own node "TimeManager"; main thread only.
/// </summary>
[ScriptVisible]
public sealed class TimeManager : Behaviour
{
    static TimeManager? instance;

    public const string QUIT_TIME = "quitTime";

    /// <summary>Seconds between two asks; the Date header has whole seconds, so asking more often gains nothing.</summary>
    public const float PollSeconds = 20f;

    // E: 1970-01-01 00:00 as device-local time, converted to UTC. Seconds subtract clock readings alone, so the
    // scale is Unix time plus twice the UTC offset; stored "quitTime" values depend on it staying so.
    static readonly long s_epochTicks = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local).ToUniversalTime().Ticks;

    /// <summary>The service's time: the device's local time at creation, then the last server time. It does not advance between asks.</summary>
    public DateTime m_nowTime = Ravo.HostOptions.Current.LocalNow;

    Routine? _routine;
    bool _badDateLogged;

    public static TimeManager Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed) instance = new Node("TimeManager").AddComponent<TimeManager>();
            return instance;
        }
    }

    /// <summary>Starts asking the web server; a second call restarts the asking.</summary>
    public void Init()
    {
        StopRoutine(_routine);
        _routine = StartRoutine(AskWebTime());
    }

    /// <summary>The address asked: <see cref="Ravo.HostOptions.DateUrl"/>, else the origin of the update address ("" when there is none).</summary>
    public static string ResolveDateUrl()
    {
        if (Ravo.HostOptions.Current.DateUrl is { Length: > 0 } dateUrl) return dateUrl;
        try
        {
            var update = Config.ChannelManager.Instance.UPDATE_URL;
            return Uri.TryCreate(update, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) + "/" : "";
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Text.Json.JsonException)
        {
            Log.Error("TimeManager: no update address to ask for the time: " + e.Message);
            return "";
        }
    }

    IEnumerator AskWebTime()
    {
        while (true)
        {
            var url = ResolveDateUrl();
            if (url.Length == 0)
            {
                m_nowTime = Ravo.HostOptions.Current.LocalNow;
                yield return new WaitRealtime(PollSeconds);
                continue;
            }
            using (var request = WebRequest.Get(url,
                       new WebRequestOptions { TimeoutSeconds = Ravo.HostOptions.Current.DateRequestTimeoutSeconds, MaxBytes = 1 << 20, HttpOnly = true }))
            {
                yield return request;
                // Any HTTP answer carries the server's clock (a 404 of the home page as well); no answer is a failure.
                if (request.ResponseCode > 0)
                {
                    var date = request.GetResponseHeader("DATE");
                    if (string.IsNullOrEmpty(date))
                    {
                        Log.Error("没有获取到key为DATE对应的Value值...");
                        yield break;
                    }
                    // A malformed header keeps the last time: the smallest date-time would put every difference off by decades.
                    if (TryFormattingGMT(date, out var time, !_badDateLogged))
                    {
                        m_nowTime = time;
                        _badDateLogged = false;
                    }
                    else _badDateLogged = true;
                }
                else m_nowTime = Ravo.HostOptions.Current.LocalNow;
            }
            // Real seconds, so a paused game (time scale 0) still keeps its clock.
            yield return new WaitRealtime(PollSeconds);
        }
    }

    /// <summary>An HTTP date ("Mon, 01 Jan 2024 12:00:00 GMT", or with a "+0800" offset) as local time; the smallest date-time when it does not parse (logged).</summary>
    public static DateTime FormattingGMT(string gmt) => TryFormattingGMT(gmt, out var t, true) ? t : DateTime.MinValue;

    static bool TryFormattingGMT(string gmt, out DateTime time, bool log)
    {
        string? pattern = null;
        var text = gmt ?? "";
        if (text.Contains("+0", StringComparison.Ordinal))
        {
            text = text.Replace("GMT", "");
            pattern = "ddd, dd MMM yyyy HH':'mm':'ss zzz";
        }
        if (text.ToUpperInvariant().Contains("GMT", StringComparison.Ordinal)) pattern = "ddd, dd MMM yyyy HH':'mm':'ss 'GMT'";
        try
        {
            time = pattern != null
                ? DateTime.ParseExact(text, pattern, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal).ToLocalTime()
                : DateTime.Parse(text, CultureInfo.CurrentCulture);
            return true;
        }
        catch (FormatException e)
        {
            if (log)
            {
                Log.Info(e.Message);
                Log.Error("时间转换错误...");
            }
            time = DateTime.MinValue;
            return false;
        }
    }

    /// <summary>Seconds between 1970-01-01 00:00 local taken as UTC and <paramref name="dateTime"/>'s clock reading, truncated.</summary>
    public long GetTimeSeconds(DateTime dateTime) => (dateTime.Ticks - s_epochTicks) / TimeSpan.TicksPerSecond;

    public long GetCurTmeSeconds() => GetTimeSeconds(m_nowTime);

    public int GetDeltaTimeMinute(DateTime dateTime) => DeltaMinute(GetTimeSeconds(dateTime));
    public int GetDeltaTimeHour(DateTime dateTime) => DeltaHour(GetTimeSeconds(dateTime));
    public int GetDeltaTimeMinute(long seconds) => DeltaMinute(seconds);
    public int GetDeltaTimeHour(long seconds) => DeltaHour(seconds);

    int DeltaMinute(long seconds)
    {
        int diff = unchecked((int)(seconds - GetCurTmeSeconds()));
        if (diff <= -60) Log.Error("时间为负数");
        return diff / 60;
    }

    int DeltaHour(long seconds)
    {
        int diff = unchecked((int)(seconds - GetCurTmeSeconds()));
        if (diff <= -3600) Log.Error("时间为负数");
        return diff / 3600;
    }

    /// <summary>Stores <see cref="GetCurTmeSeconds"/> under "quitTime" and writes the settings.</summary>
    public void SaveQuitTime()
    {
        Settings.SetString(QUIT_TIME, GetCurTmeSeconds().ToString(CultureInfo.InvariantCulture));
        Settings.Save();
    }

    /// <summary>The stored "quitTime"; <see cref="GetCurTmeSeconds"/> when it is missing, 0 or not a number.</summary>
    public long GetQuitTime()
    {
        var text = Settings.GetString(QUIT_TIME, "");
        if (text.Length == 0) return GetCurTmeSeconds();
        try
        {
            long value = long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            return value == 0 ? GetCurTmeSeconds() : value;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("转换错误" + e.Message);
            return GetCurTmeSeconds();
        }
    }

    protected override void OnDestroy()
    {
        SaveQuitTime();
        if (instance == this) instance = null;
    }
}
