namespace Engine.Net;

/// <summary>What one <see cref="WebRequest"/> may cost and where its body goes. Zero means no limit.</summary>
public sealed record WebRequestOptions
{
    /// <summary>Bytes a body fetched from an outside address may have: far above any page or picture a game fetches.</summary>
    public const long OutsideMaxBytes = 64L << 20;

    /// <summary>Seconds without a byte before a request to an outside address fails, as the update's downloads do.</summary>
    public const float OutsideStallSeconds = 20f;

    /// <summary>
    /// The limits for an address that comes from a script or a server: http and https only, the body capped at
    /// <see cref="OutsideMaxBytes"/> after decompression, a stall after <see cref="OutsideStallSeconds"/>.
    /// </summary>
    public static WebRequestOptions ForOutside(float timeoutSeconds) => new()
    {
        TimeoutSeconds = timeoutSeconds, HttpOnly = true, MaxBytes = OutsideMaxBytes, StallSeconds = OutsideStallSeconds,
    };

    /// <summary>Seconds for the whole request, body included.</summary>
    public float TimeoutSeconds { get; init; }

    /// <summary>Seconds without a single byte after which the request fails as stalled.</summary>
    public float StallSeconds { get; init; }

    /// <summary>
    /// Bytes the body may have, counted as the reader receives them (after decompression). A declared length
    /// above it fails at once; a body that grows past it fails when it does.
    /// </summary>
    public long MaxBytes { get; init; }

    /// <summary>
    /// The slowest a body may arrive, in bytes per second averaged over <see cref="RateWindowSeconds"/>: a request
    /// that has run a whole window and received less than that in its last window fails as too slow.
    /// </summary>
    public float MinBytesPerSecond { get; init; }

    /// <summary>The window <see cref="MinBytesPerSecond"/> is averaged over.</summary>
    public float RateWindowSeconds { get; init; }

    /// <summary>Only http and https addresses: for addresses that come from outside.</summary>
    public bool HttpOnly { get; init; }

    /// <summary>
    /// A file to stream the body into on the worker (written as "<c>SaveTo</c>.download", renamed when complete);
    /// <see cref="WebRequest.Bytes"/> then stays empty and <see cref="WebRequest.Md5"/> holds the digest.
    /// </summary>
    public string? SaveTo { get; init; }

    /// <summary>With <see cref="SaveTo"/>: the digest the body must have; a different one fails and stores nothing.</summary>
    public string? ExpectedMd5 { get; init; }
}
