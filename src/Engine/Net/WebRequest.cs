using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Net;

/// <summary>
/// An HTTP GET (or a <c>file://</c> read) that runs in the background and completes on the main thread: its result,
/// <see cref="IsDone"/> and <see cref="Completed"/> change only inside a later frame's posted work, so game code never
/// sees a half-finished request. A routine can <c>yield return</c> it. Members other than the <c>Get</c> methods and
/// <see cref="Progress"/> are main thread only. <see cref="WebRequestOptions"/> bound what a request may cost: a
/// body limit (counted after decompression), a stall time-out, an overall time-out, the schemes it may use, and a
/// file to stream the body into with its MD5 computed as it arrives.
/// </summary>
[ScriptVisible]
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    // One client for the process: a client per request would exhaust sockets. Pooled connections are renewed so
    // DNS changes are picked up in long sessions. Per-request time-outs go through the token instead.
    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    static readonly IReadOnlyDictionary<string, string> s_noHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    const string TimeoutError = "Request timeout";
    const string AbortError = "Request aborted";
    const string StallError = "Request stalled";
    const string SlowError = "Request too slow";

    // The result travels from the worker to the main thread in one piece.
    sealed record Outcome(long Code, byte[] Body, IReadOnlyDictionary<string, string> Headers, string Error, long Length = 0, string Md5 = "", bool DiskFull = false);

    /// <summary>A body over the limit, refused; the message names the limit.</summary>
    sealed class TooLargeException(long limit) : IOException($"Response body larger than {limit} bytes");

    readonly CancellationTokenSource _cts = new();
    readonly CancellationTokenSource _stall = new();
    readonly WebRequestOptions _options;
    volatile float _progress;
    long _received; // body bytes so far: written by the reader, sampled by the rate check
    int _decided; // 1 once the worker or Abort has claimed the outcome; the loser's result is dropped
    byte[] _bytes = [];
    string? _text;
    IReadOnlyDictionary<string, string> _headers = s_noHeaders;
    Action<WebRequest>? _completed;

    WebRequest(string url, WebRequestOptions options)
    {
        Url = url;
        _options = options;
        Timeout = Math.Max(0, options.TimeoutSeconds);
        if (Timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
    }

    /// <summary>
    /// Starts a GET of <paramref name="url"/> now within <see cref="WebRequestOptions.ForOutside"/>' limits (the form
    /// scripts reach: web addresses only, a capped body). A time-out of 0 waits for ever. Any thread.
    /// </summary>
    public static WebRequest Get(string url, float timeoutSeconds = 0) => Get(url, WebRequestOptions.ForOutside(timeoutSeconds));

    /// <summary>Starts a GET of <paramref name="url"/> now within <paramref name="options"/>' limits. Any thread.</summary>
    public static WebRequest Get(string url, WebRequestOptions options)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(options);
        var request = new WebRequest(url, options);
        _ = Task.Run(request.RunAsync);
        return request;
    }

    /// <summary>
    /// Fetches <paramref name="url"/> and waits for it on the calling thread; the result is complete on return.
    /// For small start-up reads only: the frame stops while it waits. This form has the limits of
    /// <see cref="WebRequestOptions.ForOutside"/>, as <see cref="Get(string, float)"/>.
    /// </summary>
    public static WebRequest GetAndWait(string url, float timeoutSeconds = 0) => GetAndWait(url, WebRequestOptions.ForOutside(timeoutSeconds));

    /// <inheritdoc cref="GetAndWait(string, float)"/>
    public static WebRequest GetAndWait(string url, WebRequestOptions options)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(options);
        var request = new WebRequest(url, options);
        request._decided = 1;
        var outcome = Task.Run(() => request.OutcomeAsync()).GetAwaiter().GetResult();
        request._cts.Dispose();
        request._stall.Dispose();
        request.Complete(outcome);
        return request;
    }

    public string Url { get; }

    /// <summary>Seconds for the whole request, body included; 0 for none.</summary>
    public float Timeout { get; }

    /// <summary>Bytes of the body received (also when it went to <see cref="WebRequestOptions.SaveTo"/>); 0 before done and on failure.</summary>
    public long Length { get; private set; }

    /// <summary>With <see cref="WebRequestOptions.SaveTo"/>: the lowercase hex MD5 of the stored body; else "".</summary>
    public string Md5 { get; private set; } = "";

    public bool IsDone { get; private set; }

    /// <summary>The request failed because the drive of <see cref="WebRequestOptions.SaveTo"/> is full.</summary>
    public bool DiskFull { get; private set; }

    /// <summary>Share of the body received (0 while its length is unknown); 1 once done. Any thread.</summary>
    public float Progress => IsDone ? 1f : _progress;

    /// <summary>The body; empty before done and on failure.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The body as UTF-8 (a byte order mark dropped); "" before done and on failure.</summary>
    public string Text => _text ??= Utf8Text.Decode(_bytes);

    /// <summary>"" on success; otherwise the status line, "Request timeout", "Request aborted" or what failed.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status; 0 when no response came (and for files).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Response and content headers, case-insensitive; several values are joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _headers;

    public string? GetResponseHeader(string name) => _headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>Raised once on completion. A handler added after that runs at once, so none misses it.</summary>
    public event Action<WebRequest>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Cancels the request; it completes in a later frame with "Request aborted", unless its result already arrived.</summary>
    public void Abort()
    {
        if (Interlocked.Exchange(ref _decided, 1) != 0) return;
        _cts.Cancel();
        MainThread.Post(() => Complete(new Outcome(0, [], s_noHeaders, AbortError)));
    }

    /// <summary>Aborts the request if it is running and drops the <see cref="Completed"/> handlers.</summary>
    public void Dispose()
    {
        _completed = null;
        Abort();
    }

    public override string ToString() => $"GET {Url}";

    async Task<Outcome> OutcomeAsync()
    {
        using var slow = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token, _stall.Token, slow.Token);
        using var rate = RateCheck(slow);
        try
        {
            ArmStall();
            return await FetchAsync(linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_cts.IsCancellationRequested)
        {
            // The time-out, or an abort, which has claimed the outcome already so this one is dropped.
            return new Outcome(0, [], s_noHeaders, TimeoutError);
        }
        catch (OperationCanceledException) when (_stall.IsCancellationRequested)
        {
            return new Outcome(0, [], s_noHeaders, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{StallError}: no data for {_options.StallSeconds} s"));
        }
        catch (OperationCanceledException) when (slow.IsCancellationRequested)
        {
            return new Outcome(0, [], s_noHeaders, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{SlowError}: under {_options.MinBytesPerSecond} bytes/s over {_options.RateWindowSeconds} s"));
        }
        catch (Exception e) { return new Outcome(0, [], s_noHeaders, e.Message, DiskFull: DiskSpace.IsFull(e)); }
        finally { DeleteTemp(); }
    }

    /// <summary>
    /// Samples the bytes received a few times per window and cancels <paramref name="slow"/> once a whole window
    /// brought less than the minimum rate; null without a minimum. A trickle that keeps the stall clock happy
    /// would otherwise hold the request until its overall time-out.
    /// </summary>
    Timer? RateCheck(CancellationTokenSource slow)
    {
        float min = _options.MinBytesPerSecond, window = _options.RateWindowSeconds;
        if (min <= 0 || window <= 0) return null;
        long windowMs = (long)Math.Min(window * 1000.0, int.MaxValue);
        var samples = new List<(long At, long Bytes)> { (Environment.TickCount64, 0) };
        int period = (int)Math.Clamp(windowMs / 4, 10, 1000);
        return new Timer(_ =>
        {
            lock (samples)
            {
                long now = Environment.TickCount64, bytes = Interlocked.Read(ref _received);
                samples.Add((now, bytes));
                // Keep the newest sample that is a whole window old as the first one.
                while (samples.Count > 1 && samples[1].At <= now - windowMs) samples.RemoveAt(0);
                var (at, then) = samples[0];
                // A tick still running as the request ends finds the source disposed: nothing left to stop.
                if (now - at >= windowMs && bytes - then < min * (now - at) / 1000.0)
                    try { slow.Cancel(); } catch (ObjectDisposedException) { }
            }
        }, null, period, period);
    }

    /// <summary>(Re)starts the stall clock: every read that brings bytes pushes it back.</summary>
    void ArmStall()
    {
        if (_options.StallSeconds > 0) _stall.CancelAfter(TimeSpan.FromSeconds(_options.StallSeconds));
    }

    string? TempFile => _options.SaveTo is { } path ? path + ".download" : null;

    void DeleteTemp()
    {
        if (TempFile is { } temp)
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    async Task RunAsync()
    {
        var outcome = await OutcomeAsync().ConfigureAwait(false);
        bool won = Interlocked.Exchange(ref _decided, 1) == 0;
        // The source is disposed on the main thread, where Abort runs, once nothing here uses its token.
        MainThread.Post(() =>
        {
            _cts.Dispose();
            _stall.Dispose();
            if (won) Complete(outcome);
        });
        _resultPosted = true;
    }

    volatile bool _resultPosted;

    /// <summary>The worker has finished and posted what it found (tests wait on this instead of sleeping).</summary>
    internal bool ResultPosted => _resultPosted;

    async Task<Outcome> FetchAsync(CancellationToken ct)
    {
        var uri = new Uri(Url);
        if (_options.HttpOnly && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return new Outcome(0, [], s_noHeaders, $"Refused a {uri.Scheme} address: only http and https are allowed here");
        if (uri.IsFile)
        {
            await using var file = new FileStream(uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.Asynchronous);
            // Devices and pipes report no length; the limit still holds while reading.
            return await ReadBodyAsync(0, file, file.CanSeek ? file.Length : null, s_noHeaders, ct).ConfigureAwait(false);
        }

        using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers)) headers[name] = string.Join(", ", values);
        long code = (long)response.StatusCode;
        if (code >= 400) return new Outcome(code, [], headers, $"HTTP/1.1 {code} {response.ReasonPhrase}");

        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        return await ReadBodyAsync(code, body, response.Content.Headers.ContentLength, headers, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads the body into memory or into the temporary file of <see cref="WebRequestOptions.SaveTo"/>, counting
    /// what the stream yields (after decompression) against the limit, and renames the file once complete.
    /// </summary>
    async Task<Outcome> ReadBodyAsync(long code, Stream source, long? length, IReadOnlyDictionary<string, string> headers, CancellationToken ct)
    {
        long limit = _options.MaxBytes;
        if (limit > 0 && length > limit) throw new TooLargeException(limit);
        var chunk = new byte[81920];
        long total = 0;
        using var md5 = _options.SaveTo != null ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        // The declared length sizes the buffer only as far as the limit allows: a header is not a promise.
        long initial = length is > 0 ? Math.Min(length.Value, limit > 0 ? limit : 64 << 20) : 0;
        using var memory = _options.SaveTo == null ? new MemoryStream((int)Math.Min(initial, Array.MaxLength)) : null;
        FileStream? file = null;
        try
        {
            if (_options.SaveTo is { } target)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
                file = new FileStream(TempFile!, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
            }
            int n;
            while ((n = await source.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                ArmStall();
                total += n;
                Interlocked.Exchange(ref _received, total);
                if (limit > 0 && total > limit) throw new TooLargeException(limit);
                if (file != null)
                {
                    md5!.AppendData(chunk, 0, n);
                    await file.WriteAsync(chunk.AsMemory(0, n), ct).ConfigureAwait(false);
                }
                else memory!.Write(chunk, 0, n);
                if (length > 0) _progress = (float)Math.Min(1.0, (double)total / length.Value);
            }
            if (file == null) return new Outcome(code, memory!.ToArray(), headers, "", total);

            await file.FlushAsync(ct).ConfigureAwait(false);
            file.Flush(flushToDisk: true); // renamed into place next: the bytes must be on disk first
            await file.DisposeAsync().ConfigureAwait(false);
            file = null;
            var digest = Convert.ToHexStringLower(md5!.GetHashAndReset());
            if (_options.ExpectedMd5 is { Length: > 0 } expected && !string.Equals(digest, expected, StringComparison.OrdinalIgnoreCase))
                return new Outcome(code, [], headers, $"md5 {digest} is not the listed {expected}");
            File.Move(TempFile!, _options.SaveTo!, overwrite: true);
            return new Outcome(code, [], headers, "", total, digest);
        }
        finally
        {
            if (file != null) await file.DisposeAsync().ConfigureAwait(false);
        }
    }

    void Complete(Outcome outcome)
    {
        ResponseCode = outcome.Code;
        _bytes = outcome.Body;
        Length = outcome.Error.Length == 0 ? outcome.Length : 0;
        Md5 = outcome.Md5;
        DiskFull = outcome.DiskFull;
        _text = null;
        _headers = outcome.Headers;
        Error = outcome.Error;
        IsDone = true;

        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (Action<WebRequest> h in handlers.GetInvocationList())
        {
            // One failing handler must not keep the others from hearing of the completion.
            try { h(this); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

}
