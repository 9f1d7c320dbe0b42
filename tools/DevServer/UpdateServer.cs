using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ravo.DevServer;

/// <summary>
/// The development update server: serves the server/ folder of a packer release at "/" over HTTP/1.1 on Kestrel,
/// with caching off, and can switch to another release while running (<see cref="Publish"/>). Test faults
/// (<see cref="Latency"/>, <see cref="FailRate"/>, <see cref="CutRate"/>) can be changed at any time; they act on
/// requests that start afterwards. Tests run it in-process on port 0 and read <see cref="Address"/>.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    public const int DefaultPort = 8780;
    public const int DefaultSeed = 1;

    readonly IPAddress _address;
    readonly int _port;
    readonly TextWriter _log;
    readonly WebApplication _app;
    readonly List<ServedRelease> _retired = new();
    readonly object _randomLock = new();
    volatile ServedRelease _current;
    Random _random = new(DefaultSeed);
    int _seed = DefaultSeed;
    double _failRate, _cutRate;
    long _latencyTicks;
    int _active;
    bool _started, _disposed;

    /// <param name="address">Address to listen on.</param>
    /// <param name="port">Port; 0 picks a free one (see <see cref="Address"/> after <see cref="StartAsync"/>).</param>
    /// <param name="releaseDir">A packer release folder; its server/ folder is served.</param>
    /// <param name="log">Where the console lines go; none: they are dropped.</param>
    /// <exception cref="ArgumentException">The release folder or its server/ folder is missing.</exception>
    public UpdateServer(IPAddress address, int port, string releaseDir, TextWriter? log = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        _address = address;
        _port = port;
        _log = log == null ? TextWriter.Null : TextWriter.Synchronized(log);
        ServedRelease.Check(releaseDir); // before anything is built that would need disposing

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders(); // one line per request is ours to write
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(_address, _port, l => l.Protocols = HttpProtocols.Http1);
        });
        // Requests held by --latency must not hold up a shutdown for long.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        _app = builder.Build();
        _current = ServedRelease.Open(releaseDir, _app.Environment);
        _app.Run(HandleAsync);
    }

    /// <summary>The server's base address with the actual port, such as http://127.0.0.1:8780/; valid after <see cref="StartAsync"/>.</summary>
    public Uri Address { get; private set; } = new("http://unstarted.invalid/");

    public int Port => Address.Port;

    /// <summary>The release folder served now (full path).</summary>
    public string ReleaseDir => _current.ReleaseDir;

    /// <summary>The folder served at "/" now: <see cref="ReleaseDir"/>/server.</summary>
    public string ServedDir => _current.ServerDir;

    /// <summary>Requests received and not yet answered (those waiting out <see cref="Latency"/> included).</summary>
    public int ActiveRequests => Volatile.Read(ref _active);

    /// <summary>Writes one line per request (method, path, status, bytes); on by default.</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>Added before every response; zero by default.</summary>
    public TimeSpan Latency
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _latencyTicks));
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            Interlocked.Exchange(ref _latencyTicks, value.Ticks);
        }
    }

    /// <summary>The fraction of requests (0 to 1) answered 503 instead.</summary>
    public double FailRate
    {
        get => Volatile.Read(ref _failRate);
        set => Volatile.Write(ref _failRate, Rate(value));
    }

    /// <summary>
    /// The fraction of file responses (0 to 1) that announce the whole Content-Length, send only half the body and then
    /// close the connection. Empty files and HEAD requests are never cut: there is no body to cut short.
    /// </summary>
    public double CutRate
    {
        get => Volatile.Read(ref _cutRate);
        set => Volatile.Write(ref _cutRate, Rate(value));
    }

    /// <summary>
    /// Seed of the draws that pick the failed and cut requests; setting it restarts the sequence. Every request
    /// draws twice (fail, then cut) whatever the rates, so one seed picks the same requests in the same order.
    /// </summary>
    public int Seed
    {
        get { lock (_randomLock) return _seed; }
        set { lock (_randomLock) { _seed = value; _random = new Random(value); } }
    }

    static double Rate(double value) =>
        value is >= 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a rate is a fraction from 0 to 1");

    /// <summary>Binds the port and starts serving; prints the address and what is served.</summary>
    /// <exception cref="IOException">The address cannot be bound (in use, not local).</exception>
    public async Task StartAsync(CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_started) throw new InvalidOperationException("the update server is already started");
        _started = true;
        await _app.StartAsync(ct).ConfigureAwait(false);
        var bound = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = new Uri(bound.EndsWith('/') ? bound : bound + "/");
        Say($"update server listening on {Address}, serving {_current.Describe()}");
        var faults = DescribeFaults();
        if (faults.Length > 0) Say("test faults: " + faults);
    }

    /// <summary>
    /// Serves the server/ folder of <paramref name="releaseDir"/> from now on; requests under way finish on the old
    /// one. Prints what is served now.
    /// </summary>
    /// <exception cref="ArgumentException">Not a release folder; the old one stays served.</exception>
    public void Publish(string releaseDir)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var next = ServedRelease.Open(releaseDir, _app.Environment);
        var old = Interlocked.Exchange(ref _current, next);
        // A request may still be resolving a path on the old provider: it is closed at shutdown, not now.
        lock (_retired) _retired.Add(old);
        Say($"now serving {next.Describe()}");
    }

    string DescribeFaults()
    {
        var parts = new List<string>();
        if (Latency > TimeSpan.Zero) parts.Add(string.Create(CultureInfo.InvariantCulture, $"latency {Latency.TotalMilliseconds:0} ms"));
        if (FailRate > 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"fail rate {FailRate}"));
        if (CutRate > 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"cut rate {CutRate}"));
        if (parts.Count > 0 && (FailRate > 0 || CutRate > 0)) parts.Add($"seed {Seed}");
        return string.Join(", ", parts);
    }

    async Task HandleAsync(HttpContext context)
    {
        var release = _current; // this request's release, whatever is published meanwhile
        Interlocked.Increment(ref _active);
        try { await ServeAsync(context, release).ConfigureAwait(false); }
        finally { Interlocked.Decrement(ref _active); }
    }

    async Task ServeAsync(HttpContext context, ServedRelease release)
    {
        double failDraw, cutDraw;
        lock (_randomLock)
        {
            failDraw = _random.NextDouble();
            cutDraw = _random.NextDouble();
        }
        var request = context.Request;
        var response = context.Response;
        string note = "";
        try
        {
            var latency = Latency;
            if (latency > TimeSpan.Zero) await Task.Delay(latency, context.RequestAborted).ConfigureAwait(false);
            // A newly published release must be seen at once, by clients and by any proxy between.
            response.Headers.CacheControl = "no-store";
            if (failDraw < FailRate)
            {
                response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                note = " (fail rate)";
            }
            else if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                response.Headers.Allow = "GET, HEAD";
            }
            else if (cutDraw < CutRate && HttpMethods.IsGet(request.Method) && await TryCutAsync(context, release).ConfigureAwait(false) is { } sent)
            {
                note = $" (cut, {response.ContentLength} announced)";
                Log(context, sent, note);
                return;
            }
            else
            {
                await release.Handler(context).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            note = " (client left)";
        }
        catch (IOException) when (context.RequestAborted.IsCancellationRequested)
        {
            note = " (client left)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that went away or became unreadable mid-response, such as a release packed over while served.
            if (!response.HasStarted) response.StatusCode = StatusCodes.Status500InternalServerError;
            else context.Abort();
            note = $" (error: {e.Message})";
        }
        long bytes = HttpMethods.IsHead(request.Method) || response.StatusCode >= 300 ? 0 : response.ContentLength ?? 0;
        if (context.RequestAborted.IsCancellationRequested && note.Length == 0) note = " (client left)";
        Log(context, bytes, note);
    }

    /// <summary>
    /// Answers a file with its whole length announced but half its body, then the connection closes; null when the
    /// path names no non-empty file (the request is then served as usual). Returns the body bytes sent.
    /// </summary>
    static async Task<long?> TryCutAsync(HttpContext context, ServedRelease release)
    {
        var file = release.Files.GetFileInfo(context.Request.Path.Value ?? "");
        if (!file.Exists || file.IsDirectory || file.Length == 0) return null;
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentLength = file.Length;
        response.ContentType = ServedRelease.ContentType(file.Name);
        long half = file.Length / 2;
        await using (var stream = file.CreateReadStream())
        {
            var buffer = new byte[(int)Math.Clamp(half, 1, 64 * 1024)];
            long left = half;
            while (left > 0)
            {
                int read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), context.RequestAborted).ConfigureAwait(false);
                if (read == 0) break;
                await response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted).ConfigureAwait(false);
                left -= read;
            }
            half -= left;
        }
        await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        // No Abort here: it would drop whatever still waits in Kestrel's output pipe, so the client might see less
        // than half. A response that ends short of its Content-Length makes Kestrel send what was written and then
        // close the connection, which is the cut the client must notice.
        return half;
    }

    void Log(HttpContext context, long bytes, string note)
    {
        if (!LogRequests) return;
        // The escaped form keeps control characters of a hostile path out of the console.
        var path = context.Request.Path.ToUriComponent();
        Say($"http {context.Request.Method} {path} {context.Response.StatusCode} {bytes}{note}");
    }

    void Say(string line) => _log.WriteLine(line);

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        if (_started) await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _current.Dispose();
        lock (_retired)
            foreach (var r in _retired) r.Dispose();
    }
}
