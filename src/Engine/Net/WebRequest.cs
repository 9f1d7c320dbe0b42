using System.Net;
using System.Text;

namespace Engine.Net;

/// <summary>
/// An HTTP GET (or a <c>file://</c> read) that runs in the background and completes on the main thread: its result,
/// <see cref="IsDone"/> and <see cref="Completed"/> change only inside a later frame's posted work, so game code never
/// sees a half-finished request. A routine can <c>yield return</c> it. Members other than <see cref="Get"/> and
/// <see cref="Progress"/> are main thread only.
/// </summary>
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

    // The result travels from the worker to the main thread in one piece.
    sealed record Outcome(long Code, byte[] Body, IReadOnlyDictionary<string, string> Headers, string Error);

    readonly CancellationTokenSource _cts = new();
    volatile float _progress;
    int _decided; // 1 once the worker or Abort has claimed the outcome; the loser's result is dropped
    byte[] _bytes = [];
    string? _text;
    IReadOnlyDictionary<string, string> _headers = s_noHeaders;
    Action<WebRequest>? _completed;

    WebRequest(string url, float timeoutSeconds)
    {
        Url = url;
        Timeout = Math.Max(0, timeoutSeconds);
    }

    /// <summary>Starts a GET of <paramref name="url"/> now. A time-out of 0 waits for ever. Any thread.</summary>
    public static WebRequest Get(string url, float timeoutSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(url, timeoutSeconds);
        if (request.Timeout > 0) request._cts.CancelAfter(TimeSpan.FromSeconds(request.Timeout));
        _ = Task.Run(request.RunAsync);
        return request;
    }

    /// <summary>
    /// Fetches <paramref name="url"/> and waits for it on the calling thread; the result is complete on return.
    /// For small start-up reads only: the frame stops while it waits.
    /// </summary>
    public static WebRequest GetAndWait(string url, float timeoutSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(url, timeoutSeconds);
        if (request.Timeout > 0) request._cts.CancelAfter(TimeSpan.FromSeconds(request.Timeout));
        request._decided = 1;
        var outcome = Task.Run(() => request.OutcomeAsync()).GetAwaiter().GetResult();
        request._cts.Dispose();
        request.Complete(outcome);
        return request;
    }

    public string Url { get; }

    /// <summary>Seconds for the whole request, body included; 0 for none.</summary>
    public float Timeout { get; }

    public bool IsDone { get; private set; }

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
        try { return await FetchAsync(_cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (_cts.IsCancellationRequested)
        {
            // The time-out, or an abort, which has claimed the outcome already so this one is dropped.
            return new Outcome(0, [], s_noHeaders, TimeoutError);
        }
        catch (Exception e) { return new Outcome(0, [], s_noHeaders, e.Message); }
    }

    async Task RunAsync()
    {
        var outcome = await OutcomeAsync().ConfigureAwait(false);
        bool won = Interlocked.Exchange(ref _decided, 1) == 0;
        // The source is disposed on the main thread, where Abort runs, once nothing here uses its token.
        MainThread.Post(() =>
        {
            _cts.Dispose();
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
        if (uri.IsFile)
        {
            await using var file = new FileStream(uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.Asynchronous);
            return new Outcome(0, await ReadBodyAsync(file, file.Length, ct).ConfigureAwait(false), s_noHeaders, "");
        }

        using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers)) headers[name] = string.Join(", ", values);
        long code = (long)response.StatusCode;
        if (code >= 400) return new Outcome(code, [], headers, $"HTTP/1.1 {code} {response.ReasonPhrase}");

        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var bytes = await ReadBodyAsync(body, response.Content.Headers.ContentLength, ct).ConfigureAwait(false);
        return new Outcome(code, bytes, headers, "");
    }

    async Task<byte[]> ReadBodyAsync(Stream source, long? length, CancellationToken ct)
    {
        using var buffer = length is > 0 and < int.MaxValue ? new MemoryStream((int)length.Value) : new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await source.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (length > 0) _progress = (float)Math.Min(1.0, (double)buffer.Length / length.Value);
        }
        return buffer.ToArray();
    }

    void Complete(Outcome outcome)
    {
        ResponseCode = outcome.Code;
        _bytes = outcome.Body;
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
