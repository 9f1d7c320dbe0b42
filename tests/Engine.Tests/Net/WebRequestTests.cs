/*
 * Covers the life of a request from its start to its visible result: success, error statuses,
 * failures without a response, local files, abort, and waiting for one in a routine. HandleAsync
 * plays the server and chooses its answer from the path. A worker posts its result to the main
 * thread's queue, which ResultPosted reports, and a drain then makes it visible, which IsDone
 * reports. Pump therefore drains while it waits, whereas WaitFor only waits, so that tests can
 * look at the state in between. Requests made through Get are collected in _made, and Dispose
 * aborts them and waits for their workers before it clears the queue.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Engine.Net;
using Engine.Platform;
using Ravo.Testing;

namespace Engine.Tests;

/// <summary>Requests against a real HTTP server on 127.0.0.1, completed by draining the main thread's queue.</summary>
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Has characters of two and three bytes in UTF-8, 13 characters in 17 bytes, so a wrong
    /// decoding or a mix-up of the two lengths shows.
    /// </summary>
    const string Text = "héllo wörld ✓";

    // Name -> body the server sends, and the Text expected from it (null: only the bytes are checked).
    static readonly Dictionary<string, (byte[] Body, string? Text)> Payloads = new()
    {
        ["text"] = (Encoding.UTF8.GetBytes(Text), Text),
        ["bom"] = ([.. Encoding.UTF8.Preamble, .. "ok"u8], "ok"),
        ["empty"] = ([], ""),
        ["binary"] = (Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), null),
        ["large"] = (Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 % 251)).ToArray(), null), // several reads
    };

    readonly LoopbackHttpServer _server;
    readonly string _base;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ravo-webrequest-" + Guid.NewGuid().ToString("N"));

    public WebRequestTests()
    {
        MainThread.Claim();
        TestWorld.ClearMainThread(); // nothing an earlier test posted late
        _server = new LoopbackHttpServer(HandleAsync);
        _base = _server.BaseUrl;
        Directory.CreateDirectory(_dir);
    }

    readonly List<WebRequest> _made = new();

    // Every request is kept, so that the test ends only once each one's worker has finished.
    WebRequest Get(string url, float timeoutSeconds = 0)
    {
        var r = WebRequest.Get(url, new WebRequestOptions { TimeoutSeconds = timeoutSeconds }); // no limits: file addresses too
        _made.Add(r);
        return r;
    }

    public void Dispose()
    {
        // No worker may post into a later test's frames: abort what still runs and wait for every worker.
        foreach (var r in _made) r.Abort();
        // Waits for ResultPosted and not IsDone, because an aborted request can be done while its
        // worker is still running and has yet to post.
        Wait.Until(() => _made.TrueForAll(r => r.ResultPosted), "the requests' workers to finish");
        _server.Dispose();
        // Must follow the wait above: the workers' last posts are in the queue only by then.
        TestWorld.ClearMainThread();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("bom")]
    [InlineData("empty")]
    [InlineData("binary")]
    [InlineData("large")]
    public void Success_delivers_body_code_and_case_insensitive_headers(string payload)
    {
        var (body, text) = Payloads[payload];
        var request = Get(_base + "payload/" + payload);
        var raised = new List<WebRequest>();
        // Subscribing after the start loses nothing, since completion is raised in a drain and
        // none runs before Pump.
        request.Completed += raised.Add;

        Pump(request);

        Assert.Equal("", request.Error);
        Assert.Equal(200, request.ResponseCode);
        // Bytes are exactly what was sent: for "bom" they keep the three-byte mark that Text
        // leaves out.
        Assert.Equal(body, request.Bytes);
        if (text != null) Assert.Equal(text, request.Text);
        Assert.Equal(1f, request.Progress);
        Assert.Equal("yes", request.GetResponseHeader("x-CUSTOM-header"));
        Assert.Equal("yes", request.ResponseHeaders["X-CUSTOM-HEADER"]);
        Assert.Equal(body.Length.ToString(), request.GetResponseHeader("content-length")); // a content header
        Assert.Null(request.GetResponseHeader("X-Absent"));
        // Raised exactly once, with the request itself as the argument.
        Assert.Same(request, Assert.Single(raised));
    }

    [Theory]
    [InlineData(404, "Not Found", "HTTP/1.1 404 Not Found")]
    [InlineData(418, "Short And Stout", "HTTP/1.1 418 Short And Stout")]
    [InlineData(500, "Internal Server Error", "HTTP/1.1 500 Internal Server Error")]
    public void Error_status_fails_with_the_status_line_and_no_body(int code, string reason, string expected)
    {
        // The reason contains spaces, so it is escaped into the query; the server sends it back as
        // its reason phrase.
        var request = Get($"{_base}status/{code}?reason={Uri.EscapeDataString(reason)}");

        Pump(request);

        Assert.Equal(expected, request.Error);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal("", request.Text); // the server did send a body
        Assert.Empty(request.Bytes);
        Assert.Equal("yes", request.GetResponseHeader("X-Custom-Header"));
    }

    [Fact]
    public void Failures_without_a_response_report_their_cause()
    {
        var missing = Path.Combine(_dir, "missing.txt");
        // The clock stops mattering only after all three requests are done, so the upper bound
        // below covers the slowest of them.
        var clock = Stopwatch.StartNew();
        var timedOut = Get(_base + "slow", timeoutSeconds: 0.3f);
        using var closed = new ClosedPort();
        var refused = Get(closed.Url());
        var noFile = Get(new Uri(missing).AbsoluteUri);

        Pump(timedOut, refused, noFile);

        Assert.Equal("Request timeout", timedOut.Error);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 3); // the server would answer after 5 s
        Assert.Contains("refused", refused.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(missing, noFile.Error);
        foreach (var r in new[] { timedOut, refused, noFile })
        {
            // With no response there is no status, so the code stays 0 and the headers stay empty.
            Assert.Equal(0, r.ResponseCode);
            Assert.Equal("", r.Text);
            Assert.Empty(r.Bytes);
            Assert.Empty(r.ResponseHeaders);
        }
    }

    [Fact]
    public void File_url_reads_the_local_file()
    {
        var path = Path.Combine(_dir, "web request ü.txt"); // escaped in the URL
        File.WriteAllText(path, Text);

        var request = Get(new Uri(path).AbsoluteUri);
        Pump(request);

        Assert.Equal("", request.Error);
        Assert.Equal(Text, request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(Text), request.Bytes);
        // A file has no status either, so a code of 0 does not mean failure; Error tells the two
        // apart.
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void Result_becomes_visible_only_when_the_main_thread_drains()
    {
        var request = Get(_base + "payload/text");
        // No managed thread has the id -1, so it stands for "not raised yet".
        int raisedOn = -1;
        request.Completed += _ => raisedOn = Environment.CurrentManagedThreadId;

        // The worker has posted its result: only the drain is missing.
        WaitFor(() => request.ResultPosted);
        // Progress is already visible before the drain, unlike the rest of the result checked
        // below.
        Assert.Equal(1f, request.Progress);
        Assert.False(request.IsDone);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Null(request.GetResponseHeader("X-Custom-Header"));
        Assert.Equal(-1, raisedOn);

        Pump(request);
        // The handler ran inside Drain, on the thread that called it, and not on the worker.
        Assert.Equal(Environment.CurrentManagedThreadId, raisedOn);
        Assert.Equal(Text, request.Text); // not the "" read before
        Assert.Equal("yes", request.GetResponseHeader("X-Custom-Header"));

        int late = 0;
        request.Completed += _ => late++; // added after completion: runs at once
        Assert.Equal(1, late);
    }

    [Fact]
    public void Abort_completes_in_a_later_drain_and_leaves_finished_requests_alone()
    {
        var finished = Get(_base + "payload/text");
        Pump(finished);
        var slow = Get(_base + "slow");
        var disposed = Get(_base + "slow");
        int raised = 0, disposedRaised = 0;
        slow.Completed += _ => raised++;
        disposed.Completed += _ => disposedRaised++;

        slow.Abort();
        // Dispose aborts as well but also silences Completed: below, slow raises it once and
        // disposed not at all.
        disposed.Dispose();
        finished.Abort();
        // Abort does not complete the request on the spot; that takes the drain in Pump.
        Assert.False(slow.IsDone);
        Pump(slow, disposed);

        Assert.Equal("Request aborted", slow.Error);
        Assert.Equal("Request aborted", disposed.Error);
        Assert.Equal(0, slow.ResponseCode);
        Assert.Equal(1, raised);
        Assert.Equal(0, disposedRaised);
        Assert.Equal("", finished.Error);
        Assert.Equal(Text, finished.Text);

        // The cancelled workers report later, one post each; that must not overwrite or re-raise anything.
        WaitFor(() => slow.ResultPosted && disposed.ResultPosted);
        // Runs the workers' late posts, so that the checks after it would see any damage they did.
        MainThread.Drain();
        Assert.Equal("Request aborted", slow.Error);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Routine_yielding_a_request_resumes_once_it_is_done()
    {
        World.Reset();
        using var loop = new GameLoop(new HeadlessBackend());
        var fetcher = new Node("fetcher").AddComponent<Fetcher>();
        // Setting Url after AddComponent is early enough, because Start, which leads to its use,
        // runs only in a later Tick.
        fetcher.Url = _base + "payload/text";

        var deadline = Stopwatch.StartNew();
        // Zero means "not resumed": the routine resumes in a later frame than it started, so a
        // real value is above zero. Only Tick is called here, which shows that the loop drains the
        // queue by itself.
        while (fetcher.ResumeFrame == 0)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "routine did not resume");
            loop.Tick();
            Thread.Sleep(5);
        }

        Assert.True(fetcher.DoneAtResume);
        Assert.Equal(Text, fetcher.TextAtResume);
        Assert.True(fetcher.ResumeFrame > fetcher.StartFrame);
    }

    /// <summary>
    /// Notes what the routine sees at the moment it resumes, for the test to check afterwards; by
    /// then the request itself may have moved on.
    /// </summary>
    sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public int StartFrame, ResumeFrame;
        public bool DoneAtResume;
        public string? TextAtResume;

        protected override void Start() => StartRoutine(Fetch());

        IEnumerator Fetch()
        {
            StartFrame = Time.FrameCount;
            var request = WebRequest.Get(Url); // finishes before the test does
            yield return request;
            DoneAtResume = request.IsDone;
            TextAtResume = request.Text;
            ResumeFrame = Time.FrameCount;
        }
    }

    /// <summary>
    /// Drains on the calling thread until all the requests are done. The 10 s limit exceeds the 5 s
    /// of the "slow" route, so an abort or time-out that had no effect would surface as a wrong
    /// result, not as a hang.
    /// </summary>
    static void Pump(params WebRequest[] requests)
    {
        var deadline = Stopwatch.StartNew();
        while (!requests.All(r => r.IsDone))
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "requests did not complete");
            MainThread.Drain();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Polls without draining, so a posted result stays in the queue and the test can check what is
    /// visible before the drain.
    /// </summary>
    static void WaitFor(Func<bool> condition)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "condition not reached");
            Thread.Sleep(5);
        }
    }

    async Task<TestHttpResponse> HandleAsync(TestHttpRequest request, CancellationToken stop)
    {
        // The path "/payload/text" becomes "payload" and "text": the first part picks the route,
        // the second is its argument.
        var parts = request.Path.Trim('/').Split('/');
        var response = new TestHttpResponse();
        response.Headers["X-Custom-Header"] = "yes";
        switch (parts[0])
        {
            case "payload":
                // The same table gives the test its expected bytes, so a new payload needs one
                // entry there and one InlineData row.
                response.Body = Payloads[parts[1]].Body;
                break;
            case "status":
                response.Status = int.Parse(parts[1]);
                response.Reason = request.Query["reason"];
                // A body is sent on purpose, so the test can show that a request failing by status
                // does not expose it.
                response.Body = "error body"u8.ToArray();
                break;
            case "slow":
                await Task.Delay(5000, stop); // cancelled when the test ends: the connection drops
                response.Body = "late"u8.ToArray();
                break;
            default:
                throw new InvalidOperationException("unknown route " + parts[0]);
        }
        return response;
    }
}
