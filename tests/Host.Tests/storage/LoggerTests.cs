/*
 * Exercises the log file ring, log_0 to log_2, that LoggerManager fills through the static
 * LoggerFile. A test may prefill files, then calls Init, switches isWriteLog on, prints, and reads
 * the files back once the writer is closed, either directly or by Loop.Shutdown. LoggerFile's
 * state is static and outlives a test, so the constructor and Dispose both close the writer.
 */
using Engine;
using Logger;

namespace Ravo.Tests;

public class LoggerTests : HostTest
{
    string LogDir => Path.Combine(Writable, "Log");
    string LogFile(int i) => Path.Combine(LogDir, "log_" + i);

    public LoggerTests()
    {
        LoggerFile.FlushAndCloseLogWriter();
        // The rotation test lowers this static limit to 400, which would otherwise carry over into
        // the restart cases built around 1,024,000.
        LoggerFile.MaxLength = 1024000;
    }

    public override void Dispose()
    {
        LoggerFile.FlushAndCloseLogWriter();
        base.Dispose();
    }

    /// <summary>
    /// Splitting yields one piece more than there are markers: text with one header gives 2 pieces,
    /// so 1.
    /// </summary>
    static int HeaderCount(string text) => text.Split("logger Start, time: ").Length - 1;

    /// <summary>
    /// 'x' takes one byte in UTF-8 and no byte order mark is written, so the file is exactly this
    /// long.
    /// </summary>
    void Prefill(int index, int bytes)
    {
        Directory.CreateDirectory(LogDir);
        File.WriteAllText(LogFile(index), new string('x', bytes));
    }

    [Fact]
    public void Fresh_install_writes_the_header_then_the_line_and_off_writes_nothing()
    {
        var logger = LoggerManager.Instance;
        logger.Init();
        Assert.True(File.Exists(LogFile(2)));
        logger.Print("silent");
        // With isWriteLog still false, not even the header may reach log_0.
        Assert.Equal(0, new FileInfo(LogFile(0)).Length);

        logger.isWriteLog = true;
        logger.PrintError("first line");
        LoggerFile.FlushAndCloseLogWriter();
        var lines = File.ReadAllLines(LogFile(0));
        Assert.StartsWith($"logger Start, time: ", lines[0]);
        Assert.EndsWith($", version: {App.EngineVersion}.", lines[0]);
        Assert.Contains(" deviceModel：", lines[1]);
        Assert.Contains(" processorType：", lines[1]);
        Assert.Matches(@"^\[LOG_ERROR\]\[.+\]first line$", lines[2]);
        Assert.Equal(3, lines.Length);
        Assert.Same(logger, Node.FindActive("LoggerManager")!.GetComponent<LoggerManager>());
        Assert.Same(Scenes.Persistent, logger.Node.Scene);
    }

    /// <summary>
    /// In the first case log_0 is below the limit and is continued without a new header. In the
    /// second it sits exactly at the limit, which already counts as full, so the empty log_1 is
    /// used. In the third all are over, and log_1 is started afresh.
    /// </summary>
    [Theory]
    // prefilled sizes of log_0, log_1, log_2 (-1: absent) → the file that gets the line, and whether it gets a header
    [InlineData(500_000, -1, -1, 0, false)]
    [InlineData(1_024_000, 0, -1, 1, true)]
    [InlineData(1_100_000, 1_100_000, 1_100_000, 1, true)]
    public void Restart_picks_the_file_by_size(int s0, int s1, int s2, int expected, bool header)
    {
        int[] sizes = [s0, s1, s2];
        for (int i = 0; i < 3; i++) if (sizes[i] >= 0) Prefill(i, sizes[i]);
        var logger = LoggerManager.Instance;
        logger.Init();
        logger.isWriteLog = true;
        logger.Print("after restart");
        LoggerFile.FlushAndCloseLogWriter();
        var text = File.ReadAllText(LogFile(expected));
        Assert.EndsWith("after restart" + Environment.NewLine, text);
        Assert.Equal(header ? 1 : 0, HeaderCount(text));
        if (sizes[expected] > 1_024_000) Assert.DoesNotContain("xxx", text); // the full file was replaced
    }

    [Fact]
    public void Rotation_wraps_from_the_last_file_to_the_first()
    {
        // At a limit of 400 the two 500-byte files are full and log_2, with 100, has room, so
        // writing starts in the last file.
        LoggerFile.MaxLength = 400;
        Prefill(0, 500);
        Prefill(1, 500);
        Prefill(2, 100);
        var logger = LoggerManager.Instance;
        logger.Init();
        logger.isWriteLog = true;
        var big = new string('.', 1000); // every line after the first in a file forces a rotation
        logger.Print("line 0" + big);
        logger.Print("line 1" + big);
        LoggerFile.FlushAndCloseLogWriter();
        var last = File.ReadAllText(LogFile(2));
        Assert.StartsWith("xxx", last);
        Assert.Contains("line 0", last);
        var first = File.ReadAllText(LogFile(0));
        Assert.DoesNotContain("xxx", first); // its old content is discarded
        Assert.Equal(1, HeaderCount(first));
        Assert.Contains("line 1", first);
        // The wrap from log_2 goes to log_0 and leaves log_1 untouched.
        Assert.Equal(500, new FileInfo(LogFile(1)).Length);
    }

    [Fact]
    public void Lines_after_quit_are_dropped_and_console_capture_needs_a_re_enable()
    {
        var logger = LoggerManager.Instance;
        logger.Init();
        logger.isWriteLog = true;
        Log.Info("not captured");        // the component was enabled while isWriteLog was false
        // Capture is decided when the component is enabled, so it has to be toggled now that
        // isWriteLog is true.
        logger.Enabled = false;
        logger.Enabled = true;
        Log.Warning("captured");
        Loop.Shutdown();                  // quit closes the ring
        logger.Print("too late");
        var text = File.ReadAllText(LogFile(0));
        Assert.DoesNotContain("not captured", text);
        Assert.Contains(Environment.NewLine + "captured" + Environment.NewLine, text);
        Assert.DoesNotContain("too late", text);
    }

    [Fact]
    public void A_first_line_after_quit_is_dropped_too()
    {
        var logger = LoggerManager.Instance;
        logger.Init();
        logger.isWriteLog = true;
        Loop.Shutdown();                  // nothing was written, so no writer was open
        logger.Print("too late");
        // FileInfo.Length throws for a missing file, so this also proves that Init created all
        // three.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(0, new FileInfo(LogFile(i)).Length));
    }
}
