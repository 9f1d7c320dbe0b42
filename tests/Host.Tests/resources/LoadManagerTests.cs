/*
 * Exercises LoadManager's text and texture downloads over real HTTP. The constructor starts a
 * local server with a few fixed routes, and the helpers start a download, pump frames until the
 * callback arrives, and return every call they recorded. Failures come through the same callback
 * with false, plus a message for text or null for a texture. The test with the oversized body uses
 * a raw server of its own, because it needs control over the response headers.
 */
using Down;
using Engine.Assets;
using Microsoft.AspNetCore.Http;

namespace Ravo.Tests;

/// <summary>Script web downloads against a real local web server.</summary>
public class LoadManagerTests : HostTest
{
    readonly WebServer _server;

    public LoadManagerTests()
    {
        // Four RGBA pixels of four bytes each, 16 bytes for a 2 by 2 picture: red, green, blue and
        // white.
        var png = Png.Encode(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 }, 2, 2);
        _server = new WebServer(async c =>
        {
            switch (c.Request.Path.Value)
            {
                case "/text": await c.Response.WriteAsync("你好 hello"); break;
                case "/pic.png": c.Response.ContentType = "image/png"; await c.Response.Body.WriteAsync(png); break;
                // Answers with status 200, so the failure the test expects has to come from
                // decoding the body, not from the request.
                case "/fake.png": await c.Response.WriteAsync("this is text, not a picture"); break;
                // Never answers. The wait ends only when the request is aborted, so the handler
                // doesn't outlive a client that gave up.
                case "/hang": await Task.Delay(Timeout.Infinite, c.RequestAborted); break;
                default: c.Response.StatusCode = 404; break;
            }
        });
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Pass the path without a leading slash: the server's address already ends in one, and "text"
    /// has to arrive as "/text".
    /// </summary>
    List<(bool Ok, string Text)> Text(string path)
    {
        var calls = new List<(bool, string)>();
        LoadManager.Instance.DownLoadUrl(_server.Address + path, (ok, text) => calls.Add((ok, text)));
        RunUntil(() => calls.Count > 0, "the callback for " + path);
        // Frames after the first callback give a wrong second one time to be recorded, so a
        // single-entry result means it was called once.
        Frames(3);
        return calls;
    }

    List<(bool Ok, Texture? Texture)> Picture(string path)
    {
        var calls = new List<(bool, Texture?)>();
        LoadManager.Instance.DownLoadUrlTexture(_server.Address + path, (ok, tex) => calls.Add((ok, tex)));
        RunUntil(() => calls.Count > 0, "the callback for " + path);
        Frames(3);
        return calls;
    }

    [Fact]
    public void Texts_and_pictures_arrive_once_each_and_failures_say_why()
    {
        Assert.Equal([(true, "你好 hello")], Text("text"));
        var missing = Assert.Single(Text("missing"));
        Assert.False(missing.Ok);
        Assert.Contains("404", missing.Text);

        var pic = Assert.Single(Picture("pic.png"));
        Assert.True(pic.Ok);
        Assert.Equal((2, 2), (pic.Texture!.Width, pic.Texture.Height));
        Assert.Equal([(false, null)], Picture("fake.png"));
        Assert.Equal([(false, null)], Picture("missing.png"));

        Assert.Equal("LoadManager", LoadManager.Instance.Node.Name);
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_a_time_out()
    {
        // Must be set before the download starts; it shortens the wait to one second.
        HostOptions.Current = HostOptions.Current with { LoadTimeoutSeconds = 1 };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var hung = Assert.Single(Text("hang"));
        Assert.Equal((false, "Request timeout"), hung);
        // The lower bound shows that the request really waited instead of failing at once, with a
        // little slack for timer precision.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 5);
        Assert.Equal([(false, null)], Picture("hang"));
    }

    [Fact]
    public void A_nil_callback_still_fetches_and_reports_nothing()
    {
        LoadManager.Instance.DownLoadUrl(_server.Address + "text", null);
        LoadManager.Instance.DownLoadUrlTexture(_server.Address + "pic.png", null);
        // Without a callback there is nothing to wait on in the client, so the server's request
        // count shows that both fetches went out.
        RunUntil(() => _server.Requests == 2, "both requests");
        Frames(5);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Only_web_addresses_are_fetched_and_a_failing_callback_is_logged()
    {
        var secret = Path.Combine(Root, "secret.txt");
        File.WriteAllText(secret, "private");
        // A file address must fail through the callback, and the message must not carry the file's
        // content.
        var local = Assert.Single(FetchUrl(new Uri(secret).AbsoluteUri));
        Assert.False(local.Ok);
        Assert.DoesNotContain("private", local.Text);

        // An exception thrown by the callback has to end up in the error log while the frame loop
        // keeps running.
        LoadManager.Instance.DownLoadUrl(_server.Address + "text", (_, _) => throw new InvalidOperationException("script bug"));
        RunUntil(() => Errors.Any(e => e.Contains("script bug")), "the callback's error");
    }

    [Fact]
    public void A_body_that_inflates_past_the_cap_fails_with_bounded_memory()
    {
        // 256 MB of zeros, gzipped to a small body: four times the cap.
        using var packed = new MemoryStream();
        // Closing the gzip stream writes the last compressed data and the trailer, so the bytes
        // are taken only after this block.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 256; i++) gzip.Write(zeros);
        }
        var bomb = packed.ToArray();
        using var raw = new Ravo.Testing.RawHttpServer();
        // The declared length is that of the compressed body, so the header gives no hint of the
        // inflated size; the cap must apply while inflating.
        raw.Start(x => x.Send($"Content-Encoding: gzip\r\nContent-Length: {bomb.Length}", bomb));

        // Read after the body is built, so that its buffers aren't counted. The counter includes
        // memory already freed, hence a bound of several caps rather than one.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var result = Assert.Single(FetchUrl(raw.Url + "bomb"));
        Assert.Equal((false, $"Response body larger than {Engine.Net.WebRequestOptions.OutsideMaxBytes} bytes"), result);
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 4 * Engine.Net.WebRequestOptions.OutsideMaxBytes);
    }

    /// <summary>
    /// Like Text, but takes a complete address, for targets other than the shared server.
    /// </summary>
    List<(bool Ok, string Text)> FetchUrl(string url)
    {
        var calls = new List<(bool, string)>();
        LoadManager.Instance.DownLoadUrl(url, (ok, text) => calls.Add((ok, text)));
        RunUntil(() => calls.Count > 0, "the callback for " + url);
        Frames(3);
        return calls;
    }
}
