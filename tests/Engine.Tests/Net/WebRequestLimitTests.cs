/*
 * Runs requests against a raw socket server whose replies break or stretch the rules of HTTP, and
 * checks how each one ends. The constructor claims the main thread and starts the server with
 * ServeAsync, which picks a reply by route name; a test starts requests for those routes and hands
 * them to Pump. Pump drains the main thread's queue until the requests are done, and only then
 * does the test read Error, Bytes or the saved file. Hundred is both what several routes send and
 * what the tests expect back.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Net;
using Ravo.Testing;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests;

/// <summary>
/// What a request may cost, against a server written on a socket so that it can lie about lengths, inflate,
/// never end or stall: the body limit (after decompression), the stall and overall time-outs, the allowed schemes,
/// and a body streamed into a file with its digest.
/// </summary>
public sealed class WebRequestLimitTests : IDisposable
{
    readonly RawHttpServer _server = new();
    readonly string _base;
    readonly string _dir = Directory.CreateTempSubdirectory("ravo-limits").FullName;

    /// <summary>
    /// The values 0 to 99, so a lost, repeated or misplaced byte changes the comparison as well as
    /// the length.
    /// </summary>
    static readonly byte[] Hundred = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

    public WebRequestLimitTests()
    {
        // Pump drains the queue on the test's own thread, so that thread is claimed before a
        // request can start.
        MainThread.Claim();
        _base = _server.Url;
        _server.Start(ServeAsync);
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Each row is a route, its limit and the expected error, where an empty error means success.
    /// The limit is inclusive: 100 bytes pass at 100 and fail at 99.
    /// </summary>
    public static TheoryData<string, long, string> Bodies => new()
    {
        { "exact", 100, "" },
        { "lying-length", 100, "Response body larger than 100 bytes" },
        { "chunked-endless", 100, "Response body larger than 100 bytes" },
        { "gzip-bomb", 100_000, "Response body larger than 100000 bytes" }, // 1 MB of zeros in about a kilobyte
        { "exact", 99, "Response body larger than 99 bytes" },
        // No length is declared, so only the running count can hold the edge.
        { "chunked-exact", 100, "" },
        { "chunked-exact", 99, "Response body larger than 99 bytes" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_past_its_limit_fails_counted_as_it_arrives(string route, long limit, string error)
    {
        // Ten seconds is less than Pump's fifteen, so a limit that failed to trigger on an endless
        // route would show up as a wrong Error, not as a Pump failure.
        var request = WebRequest.Get(_base + route, new WebRequestOptions { MaxBytes = limit, TimeoutSeconds = 10 });
        Pump(request);
        Assert.Equal(error, request.Error);
        // A failed request exposes no bytes, not even those that arrived within the limit.
        Assert.Equal(error.Length == 0 ? Hundred : [], request.Bytes);
    }

    [Fact]
    public void A_stall_fails_quickly_while_a_slow_steady_body_longer_than_the_stall_completes()
    {
        // The overall limit of 20 s lies beyond Pump's 15 s, so it cannot be what ends either
        // request.
        var options = new WebRequestOptions { StallSeconds = 0.5f, TimeoutSeconds = 20 };
        var clock = Stopwatch.StartNew();
        var stalled = WebRequest.Get(_base + "stall", options);
        Pump(stalled);
        Assert.Equal("Request stalled: no data for 0.5 s", stalled.Error);
        // The lower bound allows some timer slack under 0.5 s.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.4, 5);

        clock.Restart();
        var trickle = WebRequest.Get(_base + "trickle", options);
        Pump(trickle);
        Assert.Equal("", trickle.Error);
        Assert.Equal(10 * 10, trickle.Bytes.Length);
        // Data comes every 0.2 s for about 2 s in all, so this passes only if the stall is
        // measured from the last data and not from the start.
        Assert.True(clock.Elapsed.TotalSeconds > 1.5, "the trickle takes longer than the stall limit");
    }

    [Fact]
    public void A_body_streamed_to_a_file_carries_its_digest_and_a_wrong_one_stores_nothing()
    {
        // The "sub" directory does not exist yet: the request has to create it.
        var file = Path.Combine(_dir, "sub", "a.bin");
        var md5 = Convert.ToHexStringLower(MD5.HashData(Hundred));
        var good = WebRequest.Get(_base + "exact", new WebRequestOptions { SaveTo = file, ExpectedMd5 = md5, MaxBytes = 100 });
        var bad = WebRequest.Get(_base + "exact", new WebRequestOptions { SaveTo = file + "2", ExpectedMd5 = new string('0', 32) });
        // Chunks carry 64 bytes, so 15 of them (960) fit and the 16th (1024) passes the limit,
        // when part of the body may already have been written.
        var tooLong = WebRequest.Get(_base + "chunked-endless", new WebRequestOptions { SaveTo = file + "3", MaxBytes = 1000 });
        Pump(good, bad, tooLong);

        Assert.Equal(("", md5, 100L), (good.Error, good.Md5, good.Length));
        // A body saved to a file is not also kept in memory; Length still reports its size.
        Assert.Empty(good.Bytes);
        Assert.Equal(Hundred, File.ReadAllBytes(file));
        Assert.Equal($"md5 {md5} is not the listed {new string('0', 32)}", bad.Error);
        Assert.Equal("Response body larger than 1000 bytes", tooLong.Error);
        Assert.Equal([file], Directory.GetFiles(Path.Combine(_dir, "sub"))); // nothing half-written is left
    }

    [Fact]
    public void An_address_from_outside_may_only_be_http_or_https()
    {
        var local = Path.Combine(_dir, "local.txt");
        File.WriteAllText(local, "local");
        // The file exists and is readable, so the error comes from the scheme and not from a
        // failed read.
        var refused = WebRequest.Get(new Uri(local).AbsoluteUri, new WebRequestOptions { HttpOnly = true });
        var zero = WebRequest.Get("file:///dev/zero", new WebRequestOptions { MaxBytes = 1 << 20 }); // a device has no length
        var allowed = WebRequest.Get(_base + "exact", new WebRequestOptions { HttpOnly = true });
        Pump(refused, zero, allowed);
        Assert.Equal("Refused a file address: only http and https are allowed here", refused.Error);
        Assert.Equal("Response body larger than 1048576 bytes", zero.Error);
        Assert.Equal("", allowed.Error);
    }

    // 256 MB of zeros in a small compressed body: four times the cap on what an outside address may send.
    static readonly Lazy<byte[]> BigBomb = new(() =>
    {
        // The gzip stream is disposed before ToArray because it writes its last block and trailer
        // only then; without them the body would be cut short.
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 256; i++) gzip.Write(zeros);
        }
        return packed.ToArray();
    });

    [Fact]
    public void The_short_forms_scripts_reach_refuse_files_and_stop_an_inflating_body_at_the_cap()
    {
        // Building the body here keeps its cost out of the measurement below, since the Lazy would
        // otherwise run inside the server's reply.
        var bomb = BigBomb.Value;
        // Counts allocations of the whole process, so those of the request's worker are included
        // whichever thread it runs on.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var inflating = WebRequest.Get(_base + "gzip-big", 20);
        var zero = WebRequest.Get("file:///dev/zero");
        Pump(inflating, zero);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Equal($"Response body larger than {WebRequestOptions.OutsideMaxBytes} bytes", inflating.Error);
        // Four caps leave room for a buffer that grows by doubling, whose copies add up to about
        // twice its final size.
        Assert.InRange(allocated, 0, 4 * WebRequestOptions.OutsideMaxBytes);
        Assert.Equal("Refused a file address: only http and https are allowed here", zero.Error);

        // No Pump here: the waiting form has to return with its result already readable.
        using var waited = WebRequest.GetAndWait("file:///dev/zero");
        Assert.Equal("Refused a file address: only http and https are allowed here", waited.Error);
        // Guards the premise of the test: the compressed size is far below the cap, so only a
        // count of inflated bytes can have reached it.
        Assert.True(bomb.Length < WebRequestOptions.OutsideMaxBytes / 16, $"the compressed body is {bomb.Length} bytes");
    }

    /// <summary>
    /// Returns once all the requests are done, and fails the test after 15 s. The caller must be on
    /// the claimed thread, as results become visible only through Drain.
    /// </summary>
    static void Pump(params WebRequest[] requests)
    {
        var deadline = Stopwatch.StartNew();
        while (!requests.All(r => r.IsDone))
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(15), "requests did not complete");
            MainThread.Drain();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Answers one exchange by its route name. Send writes the given header lines and first bytes;
    /// routes that pass an empty array write their body themselves afterwards.
    /// </summary>
    static async Task ServeAsync(RawHttpExchange x)
    {
        var (stream, stop) = (x.Stream, x.Stop);
        switch (x.Path)
        {
            case "exact":
                await x.Send("Content-Length: 100", Hundred);
                break;
            case "lying-length":
                // Declares 2^31 bytes, one more than an int holds, but sends only 100. With a
                // limit of 100 the bytes never exceed it, so the declared length alone must cause
                // the error.
                await x.Send("Content-Length: 2147483648", Hundred);
                // Holds the connection open, as closing it would end the body early and give a
                // different failure.
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case "chunked-endless":
                await x.Send("Transfer-Encoding: chunked", []);
                // Chunk sizes are hexadecimal: 40 announces the 64 characters that follow.
                var chunk = Encoding.ASCII.GetBytes("40\r\n" + new string('x', 64) + "\r\n");
                while (true) await stream.WriteAsync(chunk, stop);
            case "chunked-exact":
                await x.Send("Transfer-Encoding: chunked", []);
                // Sizes go out as 28, 28 and 14 in hexadecimal. The running count is 40, 80, then
                // 100, so a limit of 99 is passed only in the last chunk.
                foreach (var (start, count) in new[] { (0, 40), (40, 40), (80, 20) })
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"{count:x}\r\n"), stop);
                    await stream.WriteAsync(Hundred.AsMemory(start, count), stop);
                    await stream.WriteAsync("\r\n"u8.ToArray(), stop);
                }
                // A chunk of size zero marks the end of the body.
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), stop);
                break;
            case "gzip-bomb":
                using (var packed = new MemoryStream())
                {
                    using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) gzip.Write(new byte[1 << 20]);
                    // Content-Length is the compressed size, which is under the 100000 limit; the
                    // 1048576 inflated bytes are not.
                    await x.Send($"Content-Encoding: gzip\r\nContent-Length: {packed.Length}", packed.ToArray());
                }
                break;
            case "gzip-big":
                await x.Send($"Content-Encoding: gzip\r\nContent-Length: {BigBomb.Value.Length}", BigBomb.Value);
                break;
            case "stall":
                await x.Send("Content-Length: 100", Hundred[..10]);
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case "trickle":
                await x.Send("Content-Length: 100", []);
                for (int i = 0; i < 10; i++)
                {
                    await Task.Delay(200, stop);
                    await stream.WriteAsync(Hundred.AsMemory(0, 10), stop);
                }
                break;
        }
    }
}
