/*
 * Pins down how TimeManager reads HTTP dates, turns them into seconds, stores the quit time and
 * polls a server for its Date header. The conversion tests call it directly and set m_nowTime by
 * hand, so their expected values do not depend on when they run. The polling tests put an address
 * into HostOptions.Current before Init, then advance frames until the header's instant appears in
 * m_nowTime. Errors and Logged serve as the second output: a failed conversion is told by its
 * logged text, not by an exception.
 */
using Ravo.Testing;
using System.Globalization;
using Engine;
using Microsoft.AspNetCore.Http;

namespace Ravo.Tests;

/// <summary>The time service against a real local web server, on deterministic time (0.25 s a frame).</summary>
public class TimeManagerTests : HostTest
{
    /// <summary>
    /// Noon UTC converted to the machine's zone, because FormattingGMT returns local time; with
    /// this the tests hold in any time zone.
    /// </summary>
    static readonly DateTime s_noon = new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc).ToLocalTime();

    public TimeManagerTests() : base(0.25) { }

    /// <summary>
    /// All four texts name one instant: 20:00 at +08:00 and 07:00 at -05:00 are both 12:00 UTC. In
    /// the third, reading "GMT" as offset zero and ignoring +08:00 would give a time eight hours
    /// late.
    /// </summary>
    [Theory]
    [InlineData("Mon, 01 Jan 2024 12:00:00 GMT")]
    [InlineData("Mon, 01 Jan 2024 20:00:00 +08:00")]
    [InlineData("Mon, 01 Jan 2024 20:00:00 GMT+08:00")]  // "+0": GMT dropped, the offset read
    [InlineData("Mon, 01 Jan 2024 07:00:00 -05:00")]
    public void Date_headers_of_both_patterns_give_the_instant_in_local_time(string header)
    {
        Assert.Equal(s_noon, TimeManager.FormattingGMT(header));
    }

    [Fact]
    public void A_date_without_a_pattern_goes_to_the_general_parser_and_garbage_gives_the_smallest_time()
    {
        // This text carries neither GMT nor an offset, so its clock reading must come back without
        // any zone shift.
        Assert.Equal(new DateTime(2024, 1, 1, 12, 0, 0), TimeManager.FormattingGMT(new DateTime(2024, 1, 1, 12, 0, 0).ToString(CultureInfo.CurrentCulture)));
        // Unreadable text yields DateTime.MinValue and a log entry, so a caller has to check for
        // that value and cannot rely on catching something.
        Assert.Equal(DateTime.MinValue, TimeManager.FormattingGMT("yesterday, at noon GMT"));
        Assert.Contains("时间转换错误...", Errors);
    }

    /// <summary>
    /// 1,704,110,400 is the Unix time of 2024-01-01 12:00 UTC. The zone's offset in 1970 is added,
    /// not the one in force on the tested date: at a 1970 offset of +8 hours the result is
    /// 1,704,110,400 + 28,800 = 1,704,139,200.
    /// </summary>
    [Fact]
    public void Seconds_count_from_1970_local_taken_as_utc()
    {
        var tm = TimeManager.Instance;
        long offset1970 = (long)TimeZoneInfo.Local.GetUtcOffset(new DateTime(1970, 1, 1)).TotalSeconds;
        Assert.Equal(1_704_110_400 + offset1970, tm.GetTimeSeconds(new DateTime(2024, 1, 1, 12, 0, 0)));
        Assert.Equal(offset1970 + 1, tm.GetTimeSeconds(new DateTime(1970, 1, 1, 0, 0, 1, 900)));          // truncated
        tm.m_nowTime = new DateTime(2024, 1, 1, 12, 0, 0);
        Assert.Equal(1_704_110_400 + offset1970, tm.GetCurTmeSeconds());
    }

    /// <summary>
    /// Division truncates toward zero, and the log follows the truncated result, not the input. For
    /// -3599 s the minutes are -59, which logs, but the hours are 0, which does not. 7300 s gives
    /// 121 minutes and 2 hours.
    /// </summary>
    [Theory]
    [InlineData(-59, 0, 0, false, false)]
    [InlineData(-60, -1, 0, true, false)]
    [InlineData(-3599, -59, 0, true, false)]
    [InlineData(-3600, -60, -1, true, true)]
    [InlineData(125, 2, 0, false, false)]
    [InlineData(7300, 121, 2, false, false)]
    public void Minute_and_hour_differences_truncate_and_log_negative_ones(int seconds, int minutes, int hours, bool minuteLogs, bool hourLogs)
    {
        var tm = TimeManager.Instance;
        tm.m_nowTime = new DateTime(2024, 5, 5, 8, 30, 0);
        var at = tm.m_nowTime.AddSeconds(seconds);

        Assert.Equal(minutes, tm.GetDeltaTimeMinute(at));
        Assert.Equal(minuteLogs ? 1 : 0, Errors.Count(e => e == "时间为负数"));
        // Clearing here keeps the minute call's log entry out of the count made for the hour call.
        Logged.Clear();
        Assert.Equal(hours, tm.GetDeltaTimeHour(at));
        Assert.Equal(hourLogs ? 1 : 0, Errors.Count(e => e == "时间为负数"));
        // The overloads that take seconds must agree with those that take a DateTime, since both
        // sides pass through the same seconds scale.
        Assert.Equal(minutes, tm.GetDeltaTimeMinute(tm.GetTimeSeconds(at)));
        Assert.Equal(hours, tm.GetDeltaTimeHour(tm.GetTimeSeconds(at)));
    }

    [Fact]
    public void Quit_time_round_trips_through_the_settings_and_falls_back_to_the_current_time()
    {
        Settings.DeleteKey(TimeManager.QUIT_TIME); // the store outlives a test's world
        var tm = TimeManager.Instance;
        tm.m_nowTime = new DateTime(2024, 1, 1, 12, 0, 0);
        long now = tm.GetCurTmeSeconds();
        Assert.Equal(now, tm.GetQuitTime());                            // nothing stored
        tm.m_nowTime = tm.m_nowTime.AddMinutes(-5);
        tm.SaveQuitTime();
        // The value is stored as text in whole seconds, here five minutes (300 s) before the first
        // reading.
        Assert.Equal((now - 300).ToString(CultureInfo.InvariantCulture), Settings.GetString(TimeManager.QUIT_TIME));

        tm.m_nowTime = tm.m_nowTime.AddMinutes(5);
        Assert.Equal(now - 300, tm.GetQuitTime());
        Assert.Equal(-5, tm.GetDeltaTimeMinute(tm.GetQuitTime()));      // differences on one scale are true durations

        // Both a stored "0" and text that is no number count as nothing stored, so GetQuitTime
        // answers with the current time; only the second logs a conversion error.
        Settings.SetString(TimeManager.QUIT_TIME, "0");
        Assert.Equal(now, tm.GetQuitTime());
        Settings.SetString(TimeManager.QUIT_TIME, "soon");
        Assert.Equal(now, tm.GetQuitTime());
        Assert.Contains(Errors, e => e.StartsWith("转换错误"));

        // Destroying the service stores the time the game was left.
        EngineObject.Destroy(tm.Node);
        // The destruction takes effect as a frame runs. The setting still held "soon", so finding
        // the current seconds there proves that the teardown wrote them.
        Frames(1);
        Assert.Equal(now.ToString(CultureInfo.InvariantCulture), Settings.GetString(TimeManager.QUIT_TIME));
        // Instance must build a new service after the old one is destroyed, not hand back the dead
        // one.
        Assert.NotSame(tm, TimeManager.Instance);
    }

    [Fact]
    public void The_server_date_is_asked_again_every_20_seconds_and_a_bad_one_keeps_the_last_time()
    {
        // One header per request in order; Math.Min below keeps answering with the last one should
        // more requests come.
        var headers = new[] { "Mon, 01 Jan 2024 12:00:00 GMT", "garbage", "garbage", "Mon, 01 Jan 2024 12:00:40 GMT" };
        int asks = 0;
        using var server = new WebServer(c =>
        {
            // The counter is raised with Interlocked because the handler runs outside the test's
            // own thread.
            c.Response.Headers.Date = headers[Math.Min(Interlocked.Increment(ref asks) - 1, headers.Length - 1)];
            return c.Response.WriteAsync("home");
        });
        HostOptions.Current = HostOptions.Current with { DateUrl = server.Address };
        var tm = TimeManager.Instance;
        tm.Init();
        RunUntil(() => tm.m_nowTime == s_noon, "the first date");
        Assert.Equal(1, server.Requests);

        Frames(78); // 19.5 s
        Assert.Equal(1, server.Requests);
        RunUntil(() => server.Requests == 2, "the second ask");
        RunUntil(() => Logged.Any(l => l.Text == "时间转换错误..."), "the bad date");
        // m_nowTime does not run on between answers: about 20 s have passed and it still holds the
        // first date.
        Assert.Equal(s_noon, tm.m_nowTime);

        RunUntil(() => server.Requests == 3, "the third ask");
        // The count rises when the request arrives, so a few more frames let its answer reach the
        // service before the checks.
        Frames(4);
        Assert.Equal(s_noon, tm.m_nowTime);
        Assert.Equal(1, Logged.Count(l => l.Text == "时间转换错误..."));  // once for a run of bad dates

        RunUntil(() => tm.m_nowTime == s_noon.AddSeconds(40), "the fourth date");
        Assert.Equal(4, server.Requests);
    }

    [Fact]
    public void A_response_without_a_date_ends_the_asking()
    {
        // Web servers usually add a Date by themselves, so the handler has to blank it to produce
        // this case.
        using var server = new WebServer(c => { c.Response.Headers.Date = ""; return c.Response.WriteAsync("home"); });
        HostOptions.Current = HostOptions.Current with { DateUrl = server.Address };
        var tm = TimeManager.Instance;
        var before = tm.m_nowTime = new DateTime(2020, 2, 2);
        tm.Init();
        RunUntil(() => Errors.Contains("没有获取到key为DATE对应的Value值..."), "the missing header");
        // 50 s would cover two more 20-second periods. Still one request shows that a missing
        // header stops the polling, whereas an unreadable date does not.
        Frames(200); // 50 s
        Assert.Equal(1, server.Requests);
        Assert.Equal(before, tm.m_nowTime);
    }

    [Fact]
    public void A_failed_request_falls_back_to_the_device_clock_and_asks_again()
    {
        // Starting and disposing a server yields a local address where connections fail, without
        // guessing a free port.
        var dead = new WebServer(c => Task.CompletedTask);
        var url = dead.Address;
        dead.Dispose(); // nothing listens there now
        var device = new DateTimeOffset(2025, 6, 1, 8, 30, 0, TimeSpan.Zero);
        HostOptions.Current = HostOptions.Current with { DateUrl = url, Clock = new ManualTimeProvider(device) };
        var tm = TimeManager.Instance;
        // An old year lets the wait below recognise the fallback by the year alone.
        tm.m_nowTime = new DateTime(2020, 2, 2);
        tm.Init();
        RunUntil(() => tm.m_nowTime.Year > 2020, "the fallback");
        Assert.Equal(device.LocalDateTime, tm.m_nowTime); // the options' clock, not the machine's

        using var server = new WebServer(c => { c.Response.Headers.Date = "Mon, 01 Jan 2024 12:00:00 GMT"; return Task.CompletedTask; });
        // The address changes without a second Init, so the retry has to read DateUrl from the
        // current options at the time it asks.
        HostOptions.Current = HostOptions.Current with { DateUrl = server.Address };
        RunUntil(() => tm.m_nowTime == s_noon, "the retry");
    }

    [Fact]
    public void The_default_server_is_the_origin_of_the_update_address()
    {
        WritePackageFile("Resources/PackConfig.json", """{ "packUpdateUrl": "http://127.0.0.1:8780/update/update_info.json" }""");
        Config.ChannelManager.Reset(); // reads the package's settings again
        // Only scheme, host and port of the update address survive; the path
        // update/update_info.json is replaced by the root.
        Assert.Equal("http://127.0.0.1:8780/", TimeManager.ResolveDateUrl());
    }
}
