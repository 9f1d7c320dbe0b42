namespace Ravo;

/// <summary>
/// Every setting of the host and the clock it reads wall-clock time from, made once by the player from its command
/// line and environment and handed over by <see cref="HostSetup.Install(HostOptions?)"/>. The host reads
/// <see cref="Current"/> and never the environment. Tests install <c>HostOptions.Default with { ... }</c> and
/// put the defaults back with <see cref="Reset"/>.
/// </summary>
[Engine.ScriptHidden]
public sealed record HostOptions
{
    /// <summary>Every setting at its default, on the system clock.</summary>
    public static HostOptions Default { get; } = new();

    static HostOptions s_current = Default;

    /// <summary>The options in force; read from any thread (socket and download threads read it too).</summary>
    public static HostOptions Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Puts <see cref="Default"/> back.</summary>
    public static void Reset() => Current = Default;

    /// <summary>Wall-clock time for every host class: dates shown and stored, deadlines, measured durations.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    // Scripts (RAVO_SCRIPT_TIME_LIMIT, RAVO_LUA_MEMORY_LIMIT, RAVO_LUA_UNSAFE).

    /// <summary>
    /// Seconds one call into the scripts may run before the watchdog stops it; 0 switches the watchdog off (and
    /// leaves LuaJIT's compiler on). Null: 5 s in debug and test builds, 20 s in release builds.
    /// </summary>
    public double? ScriptTimeLimitSeconds { get; init; }

    /// <summary>Megabytes the Lua heap may hold, garbage not yet collected included; 0: no ceiling.</summary>
    public double LuaMemoryLimitMB { get; init; } = 1024;

    /// <summary>
    /// Debug and test builds only: keep os.execute, io.popen, package.loadlib, C modules and ffi for the scripts.
    /// Release builds never have them.
    /// </summary>
    public bool AllowUnsafeScripts { get; init; }

    // Server time.

    /// <summary>
    /// The page <see cref="TimeManager"/> asks for its Date header (RAVO_DATE_URL); empty: the origin of the
    /// package's update address, so the development update server answers it offline.
    /// </summary>
    public string DateUrl { get; init; } = "";

    /// <summary>Seconds one ask for the server time may take before it counts as failed.</summary>
    public float DateRequestTimeoutSeconds { get; init; } = 10f;

    // Game connection.

    /// <summary>The scrambling stride client and server share (RAVO_BASE_CFG); a whole number above 0.</summary>
    public int BaseCfg
    {
        get;
        init
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            field = value;
        }
    } = MsgTool.DEFAULT_BASE_CFG;

    /// <summary>
    /// Largest frame body accepted (at least 8). A longer, negative or too short length field cannot be a frame
    /// of ours; the connection is closed.
    /// </summary>
    public int MaxFrameLength
    {
        get;
        init
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, MsgTool.CMD_SIZE + MsgTool.KEY_SIZE);
            field = value;
        }
    } = Receive.DEFAULT_MAX_LENGTH;

    /// <summary>Time between two heartbeats, once the first hexadecimal command has started them.</summary>
    public TimeSpan HeartBeatInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Messages waiting for the main thread at which the client stops reading (TCP then holds the server back).</summary>
    public int MaxQueuedMessages { get; init; } = 4096;

    /// <summary>Payload bytes waiting for the main thread at which the client stops reading.</summary>
    public long MaxQueuedBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>Name resolution and connect together; then the connect callback hears false.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Time a connected server has to send its first frame before the connection counts as lost.</summary>
    public TimeSpan GreetingTimeout { get; init; } = TimeSpan.FromSeconds(10);

    // Resources and the hot update.

    /// <summary>The update information address, instead of the package's packUpdateUrl (the player's --update-url); null keeps it.</summary>
    public string? UpdateUrl { get; init; }

    /// <summary>Confirms the hot update's download prompt as soon as it shows (the player's --accept-update).</summary>
    public bool AcceptUpdatePrompt { get; init; }

    /// <summary>Seconds one <c>LoadManager</c> load may take.</summary>
    public float LoadTimeoutSeconds { get; init; } = 15f;

    /// <summary>The what-is-my-IP page of the hot update (RAVO_PUBLIC_IP_URL).</summary>
    public string PublicIpUrl { get; init; } = "https://api.ipify.org";

    /// <summary>The address the local IP address is found by routing to (RAVO_DNS_ADDRESS); nothing is sent to it.</summary>
    public string DnsAddress { get; init; } = "8.8.8.8";

    /// <summary>Seconds without a single byte after which a download counts as failed.</summary>
    public float DownloadStallSeconds { get; init; } = 20f;

    /// <summary>
    /// The slowest a downloaded file may arrive, averaged over <see cref="DownloadRateWindowSeconds"/>: a server
    /// trickling a byte now and then fails the file within a window instead of holding the batch.
    /// </summary>
    public float DownloadMinBytesPerSecond { get; init; } = 1024f;

    /// <summary>The window <see cref="DownloadMinBytesPerSecond"/> is averaged over.</summary>
    public float DownloadRateWindowSeconds { get; init; } = 20f;

    /// <summary>The largest listed length of one file; a list naming a larger one is refused before anything is downloaded.</summary>
    public long MaxDownloadFileBytes { get; init; } = 4L << 30;

    /// <summary>Now on <see cref="Clock"/> as device-local time, the way <c>DateTime.Now</c> reads it.</summary>
    public DateTime LocalNow => DateTime.SpecifyKind(Clock.GetLocalNow().DateTime, DateTimeKind.Local);
}
