/*
 * Starts an UpdateServer on a loopback port and checks over real HTTP what it serves, what it
 * refuses and which network faults it can imitate. xUnit builds a new instance of the class for
 * each test, so the server, its log and the temporary folders are never shared between tests. A
 * test steers the running server by publishing another release or by setting its latency, rates
 * and seed between requests, then compares the replies and the log text. HttpClient makes the
 * ordinary requests; RawHttp takes over where the path must arrive unaltered or a broken-off body
 * must be counted.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Ravo.Pack;
using Tool;

namespace Ravo.DevServer.Tests;

public sealed class UpdateServerTests : IAsyncLifetime
{
    readonly ReleaseFolders _folders = new();
    readonly StringWriter _log = new();
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Filled in by InitializeAsync, because the server needs a release folder on disk before it
    /// can be built; xUnit awaits that before the test body runs.
    /// </summary>
    UpdateServer _server = null!;

    public async Task InitializeAsync()
    {
        // which.txt tells which release answered, and the file under res/ makes "/res/" a
        // directory that really exists when the 404 cases ask for it.
        var first = _folders.Make("first", ("update_info.json", "{}"), ("res/1.0.0/Korat", "root bundle"), ("which.txt", "first"));
        // Port 0 lets the system pick a free port, so tests take the address from the server and
        // never from a constant.
        _server = new UpdateServer(IPAddress.Loopback, 0, first, _log);
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The client and the server go before the folders, so nothing is still reading a file when
        // the temporary directory is deleted.
        _http.Dispose();
        await _server.DisposeAsync();
        _folders.Dispose();
    }

    /// <summary>
    /// Uri resolves dot segments while combining, so a path such as "../x" would never reach the
    /// server in that form; those cases go through RawHttp.
    /// </summary>
    Uri Url(string path) => new(_server.Address, path);

    [Fact]
    public async Task A_packed_release_is_served_the_way_the_client_walks_it()
    {
        // Packed with this server's address, then published over the hand-made folder the server started on.
        var content = Path.Combine(_folders.Root, "content");
        // The target and big version here are the two values put into the channel address below.
        // The update address is a decoy: the check that resUrl starts with the server's own
        // address shows that --server-url won.
        ReleaseFolders.Put(Path.Combine(content, "Resources/PackConfig.json"), Encoding.UTF8.GetBytes(
            """{ "packChannelId": 3, "packBigVer": "2.0.0", "packTarget": "linux", "packUpdateUrl": "http://unused.example/update_info.json" }"""));
        ReleaseFolders.Put(Path.Combine(content, "UI/hello.txt"), Encoding.UTF8.GetBytes("hello"));
        ReleaseFolders.Put(Path.Combine(content, "Lua/Main.lua"), Encoding.UTF8.GetBytes("print('hi')"));
        var release = Path.Combine(_folders.Root, "packed");
        ContentPacker.Run(PackOptions.Parse(["--content", content, "--out", release, "--version", "1.0.4", "--offset", "8",
            "--server-url", _server.Address.ToString(), "--quiet"]), TextWriter.Null);
        _server.Publish(release);
        Assert.Equal(Path.Combine(release, "server"), _server.ServedDir);

        var info = JsonRecords.FromJson<UpdateInfo>(await _http.GetStringAsync(Url("update_info.json")));
        var channel = Assert.Single(info.gameList);
        // The channel address is a format string, filled with the target and then the big version.
        var version = JsonRecords.FromJson<VersionConfig>(await _http.GetStringAsync(string.Format(channel.url!, "linux", "2.0.0")));
        var resUrl = Assert.Single(version.versions).url!;
        Assert.StartsWith(_server.Address.ToString(), resUrl);
        // resUrl is joined by plain concatenation here and for each item, so it has to end in a
        // slash.
        var list = JsonRecords.FromJson<RavoResConfig>(await _http.GetStringAsync(resUrl + "res_list_all.txt"));
        Assert.Equal("1.0.4", list.version);
        Assert.True(list.res_list.Count >= 3, "root, asset and script bundles, and the list itself");
        foreach (var item in list.res_list)
        {
            using var response = await _http.GetAsync(resUrl + item.path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // A missing Cache-Control header gives null, which Assert.True also rejects.
            Assert.True(response.Headers.CacheControl?.NoStore, $"{item.path} may be cached");
            var bytes = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(item.length, bytes.Length);
            // The list's own entry cannot carry its digest; every other file must arrive as listed.
            if (item.path != HotFix.KoratPath.ListFileName) Assert.Equal(item.md5, Convert.ToHexStringLower(MD5.HashData(bytes)));
            if (!Path.HasExtension(item.path)) Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        }
        Assert.Matches(@"http GET /res/1\.0\.4/Korat 200 \d+", _log.ToString());
    }

    [Theory]
    [InlineData("/")]                                  // no directory listing
    [InlineData("/res/")]
    [InlineData("/res/1.0.0/missing.ab")]
    [InlineData("/.hidden")]                           // hidden files stay private
    [InlineData("/../secret.txt")]                     // the release folder beside server/
    [InlineData("/res/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/res/%2E%2E/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/res/..%2F..%2Fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("//etc/hostname")]
    [InlineData("/%2Fetc%2Fhostname")]
    [InlineData("/SECRET")]                            // the secret's absolute path, encoded and plain
    [InlineData("SECRET")]
    public async Task Missing_files_directories_and_paths_leaving_the_folder_are_404(string target)
    {
        // The secret lies one level above the served folder, so one ".." from the root or two from
        // /res/ would reach it. It must really exist, or a 404 would prove nothing.
        var secret = Path.Combine(_server.ReleaseDir, "secret.txt");
        File.WriteAllText(secret, "do not serve");
        File.WriteAllText(Path.Combine(_server.ServedDir, ".hidden"), "do not serve");
        // The absolute path is known only at run time, so the test data holds a marker. For
        // /tmp/a/secret.txt the targets become "/%2Ftmp%2Fa%2Fsecret.txt" here and
        // "//tmp/a/secret.txt" below; Path.Combine drops the served folder when its second part is
        // rooted.
        if (target == "/SECRET") target = "/" + Uri.EscapeDataString(secret);
        if (target == "SECRET") target = "/" + secret;
        var response = await RawHttp.GetAsync(_server.Port, target);
        Assert.Equal(404, response.Status);
        Assert.DoesNotContain("do not serve", Encoding.UTF8.GetString(response.Body));
        Assert.Equal("no-store", response.Headers["Cache-Control"]);
    }

    [Fact]
    public async Task The_home_page_carries_the_server_clock_for_the_clients_time_service()
    {
        // The client's time service asks the update server's origin for its Date header, even though "/" is a 404.
        var response = await RawHttp.GetAsync(_server.Port, "/");
        var date = DateTimeOffset.ParseExact(response.Headers["Date"], "r", System.Globalization.CultureInfo.InvariantCulture);
        // The header carries whole seconds only, so even a fresh reply can look almost a second
        // old; five seconds either way leaves room for that.
        Assert.InRange((DateTimeOffset.UtcNow - date).TotalSeconds, -5, 5);
    }

    [Fact]
    public async Task Every_file_is_sent_whole_whatever_its_name_and_other_methods_are_refused()
    {
        var bytes = new byte[100_000];
        new Random(3).NextBytes(bytes);
        // Both files are written after the server started and are expected without another
        // Publish. One name has no extension, the other ends in .ab, and both must come as plain
        // bytes.
        ReleaseFolders.Put(Path.Combine(_server.ServedDir, "res/1.0.0/ace84e7b595a92a4d063788c09041639"), bytes);
        ReleaseFolders.Put(Path.Combine(_server.ServedDir, "res/1.0.0/lua/lua_framework.ab"), bytes);
        foreach (var path in new[] { "res/1.0.0/ace84e7b595a92a4d063788c09041639", "res/1.0.0/lua/lua_framework.ab" })
        {
            using var response = await _http.GetAsync(Url(path));
            Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
        }
        Assert.Equal("application/json", (await _http.GetAsync(Url("update_info.json"))).Content.Headers.ContentType?.MediaType);
        // The file exists, so the refusal can only come from the method.
        var post = await _http.PostAsync(Url("update_info.json"), new StringContent("x"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    [Fact]
    public async Task Publishing_switches_releases_at_once_and_a_request_under_way_finishes_on_the_old_one()
    {
        // This release has no update_info.json, so the later 404 for it shows that files of the
        // old release are no longer reachable.
        var second = _folders.Make("second", ("which.txt", "second"), ("only-second.txt", "2"));
        Assert.Equal("first", await _http.GetStringAsync(Url("which.txt")));

        _server.Latency = TimeSpan.FromMilliseconds(800);
        var slow = _http.GetStringAsync(Url("which.txt"));
        // Publishing must wait until the server has counted the slow request; otherwise the switch
        // could come first and that request would rightly answer "second". The clock keeps the
        // wait from hanging.
        var clock = Stopwatch.StartNew();
        while (_server.ActiveRequests == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(5);
        _server.Publish(second);
        _server.Latency = TimeSpan.Zero;
        Assert.Equal("second", await _http.GetStringAsync(Url("which.txt")));
        Assert.Equal("first", await slow);
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(Url("update_info.json"))).StatusCode);

        // A folder that is not a release is refused and the current one stays.
        var notRelease = Path.Combine(_folders.Root, "plain");
        Directory.CreateDirectory(notRelease);
        // One folder exists but has no server/ inside, the other does not exist; both must be
        // refused with a message that starts with the path.
        foreach (var bad in new[] { notRelease, Path.Combine(_folders.Root, "nowhere") })
        {
            var e = Assert.Throws<ArgumentException>(() => _server.Publish(bad));
            Assert.StartsWith(bad + ": ", e.Message);
        }
        Assert.Equal("2", await _http.GetStringAsync(Url("only-second.txt")));
        Assert.Contains($"now serving {Path.Combine(second, "server")} (2 files", _log.ToString());
    }

    /// <summary>
    /// Requests go one after another, so the nth status belongs to the nth draw; sent in parallel,
    /// their order could change between runs. GetAsync returns a 503 as a response instead of
    /// throwing.
    /// </summary>
    async Task<List<int>> Statuses(int count, string path = "which.txt")
    {
        var list = new List<int>();
        for (int i = 0; i < count; i++)
        {
            using var response = await _http.GetAsync(Url(path));
            list.Add((int)response.StatusCode);
        }
        return list;
    }

    [Fact]
    public async Task The_fail_rate_answers_that_share_of_requests_503_in_an_order_the_seed_repeats()
    {
        _server.FailRate = 0.5;
        _server.Seed = 42;
        var first = await Statuses(40);
        Assert.All(first, s => Assert.True(s is 200 or 503));
        // Half of 40 is 20; the wide range allows for chance without accepting a rate that is
        // ignored.
        Assert.InRange(first.Count(s => s == 503), 10, 30);
        // Assigning the seed restarts the sequence, even when the value is the same as before.
        _server.Seed = 42;
        Assert.Equal(first, await Statuses(40));
        // Missing files fail too: the draw comes before the file is looked up.
        _server.Seed = 42;
        // Each 503 must stay in its place and each 200 turn into 404: 200, 503, 200 becomes 404,
        // 503, 404.
        Assert.Equal(first.Select(s => s == 503 ? 503 : 404), await Statuses(40, "missing"));

        _server.FailRate = 1;
        Assert.All(await Statuses(10), s => Assert.Equal(503, s));
        _server.FailRate = 0;
        Assert.All(await Statuses(10), s => Assert.Equal(200, s));
        Assert.Throws<ArgumentOutOfRangeException>(() => _server.FailRate = 1.5);
    }

    [Fact]
    public async Task A_cut_response_announces_the_whole_file_sends_half_and_the_client_sees_an_error()
    {
        // An odd length pins down the rounding: half of 200001 is sent as 100000 bytes.
        var bytes = new byte[200_001];
        new Random(5).NextBytes(bytes);
        ReleaseFolders.Put(Path.Combine(_server.ServedDir, "res/1.0.0/big.ab"), bytes);
        _server.CutRate = 1;

        // RawHttp returns whatever arrived before the close, where HttpClient would throw and hide
        // the count.
        var raw = await RawHttp.GetAsync(_server.Port, "/res/1.0.0/big.ab");
        Assert.Equal(200, raw.Status);
        Assert.Equal("200001", raw.Headers["Content-Length"]);
        Assert.Equal(bytes[..100_000], raw.Body);

        // Returning at the headers lets the announced length be read first; the error then comes
        // from reading the body. With the default buffering, as in the call after this block, the
        // request itself throws.
        using (var response = await _http.GetAsync(Url("res/1.0.0/big.ab"), HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => response.Content.ReadAsByteArrayAsync());
        }
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _http.GetByteArrayAsync(Url("res/1.0.0/big.ab")));
        // Only file responses are cut; the connection pool recovers and a missing file is still a plain 404.
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(Url("missing"))).StatusCode);
        Assert.Contains("http GET /res/1.0.0/big.ab 200 100000 (cut, 200001 announced)", _log.ToString());

        // Part of the requests, the same ones for the same seed.
        _server.CutRate = 0.5;
        // Reseeds, then records for 20 downloads whether each was cut. An uncut body must match in
        // full, and a failed match is not an HttpRequestException, so it fails the test instead of
        // counting as a cut.
        async Task<List<bool>> Cuts()
        {
            _server.Seed = 9;
            var cuts = new List<bool>();
            for (int i = 0; i < 20; i++)
            {
                try { Assert.Equal(bytes, await _http.GetByteArrayAsync(Url("res/1.0.0/big.ab"))); cuts.Add(false); }
                catch (HttpRequestException) { cuts.Add(true); }
            }
            return cuts;
        }
        var once = await Cuts();
        // Both outcomes must occur, or two runs of all cuts or no cuts would pass as a repeated
        // order.
        Assert.Contains(true, once);
        Assert.Contains(false, once);
        Assert.Equal(once, await Cuts());
    }

    [Fact]
    public async Task Latency_holds_every_response_back()
    {
        _server.Latency = TimeSpan.FromMilliseconds(300);
        foreach (var path in new[] { "which.txt", "missing" })
        {
            var clock = Stopwatch.StartNew();
            using var response = await _http.GetAsync(Url(path));
            // The limit sits 10 ms under the set latency to allow for timer rounding. The missing
            // path shows that a 404 is held back too.
            Assert.True(clock.ElapsedMilliseconds >= 290, $"{path} answered after {clock.ElapsedMilliseconds} ms");
        }
    }

    [Fact]
    public void A_release_folder_without_a_server_folder_is_refused()
    {
        var plain = Path.Combine(_folders.Root, "plain");
        Directory.CreateDirectory(plain);
        // The folder exists, so the refusal is about the absent server/ inside it. It comes from
        // the constructor, before anything is started.
        var e = Assert.Throws<ArgumentException>(() => new UpdateServer(IPAddress.Loopback, 0, plain));
        Assert.Contains("no server/ folder", e.Message);
    }
}
