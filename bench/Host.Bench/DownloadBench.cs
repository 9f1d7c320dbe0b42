using System.Net;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Platform;
using HotFix;
using Ravo.DevServer;
using Ravo.Testing;

namespace Host.Bench;

/// <summary>
/// A hot update of 200 files of 50 KB from the development server with 20 ms added to every request, through the
/// real downloader on a loop paced at 60 frames per second, against the same downloader one file at a time.
/// Budget: the batch at least 10 times faster. Also a batch of 8 files of 8 MB, where storing and hashing show in the
/// frame: the frame times (the loop's tick, without the pacing sleep) are printed at the end as maximum and 99th
/// percentile over every measured frame.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class DownloadBench
{
    const double FrameSeconds = 1 / 60.0;

    UpdateServer _server = null!;
    GameLoop _loop = null!;
    List<RavoItemConfig> _items = null!;
    string _root = null!;

    /// <summary>Downloads started while others run: 20 is the shipped setting, 0 means one at a time.</summary>
    [Params(20, 0)]
    public int MaxDown;

    /// <summary>Files and size of each: many small bundles, or a few large ones.</summary>
    [Params("200x50KB", "8x8MB")]
    public string Shape = "200x50KB";

    int Files => Shape == "8x8MB" ? 8 : 200;
    int FileSize => Shape == "8x8MB" ? 8 << 20 : 50 * 1024;

    readonly List<double> _frameMs = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("ravo-download-bench").FullName;
        var res = Path.Combine(_root, "release", "server", "res", "1.0.1");
        Directory.CreateDirectory(res);
        _items = new List<RavoItemConfig>();
        var random = new Random(1);
        for (int i = 0; i < Files; i++)
        {
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            var path = $"b{i:D3}.ab";
            File.WriteAllBytes(Path.Combine(res, path), bytes);
            _items.Add(new RavoItemConfig { index = i, path = path, name = path, md5 = Convert.ToHexStringLower(MD5.HashData(bytes)), length = FileSize });
        }
        _server = new UpdateServer(IPAddress.Loopback, 0, Path.Combine(_root, "release")) { LogRequests = false, Latency = TimeSpan.FromMilliseconds(20) };
        _server.StartAsync().GetAwaiter().GetResult();

        TestWorld.Reset();
        Paths.Writable = Path.Combine(_root, "data");
        var backend = new HeadlessBackend(320, 200) { Rasterize = false };
        backend.Open(new WindowOptions("bench", 320, 200));
        _loop = new GameLoop(backend, new GameLoopOptions { FixedFrameTime = FrameSeconds });
        Log.ConsoleLevel = LogLevel.Error;
        Scenes.Register("bench", _ => { });
        Scenes.Load("bench");
        _loop.Tick();
    }

    [IterationSetup]
    public void Clean()
    {
        var korat = Path.Combine(Paths.Writable, "Korat");
        if (Directory.Exists(korat)) Directory.Delete(korat, true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frameMs.Count > 0)
        {
            _frameMs.Sort();
            double p99 = _frameMs[Math.Min(_frameMs.Count - 1, (int)Math.Ceiling(_frameMs.Count * 0.99) - 1)];
            Console.WriteLine(FormattableString.Invariant(
                $"// DownloadBench MaxDown={MaxDown} Shape={Shape}: {_frameMs.Count} frames, max {_frameMs[^1]:F2} ms, p99 {p99:F2} ms"));
        }
        _loop.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public void Update200Files()
    {
        var down = DownResManager.Instance;
        down.maxDown = MaxDown;
        bool done = false, ok = false;
        down.StartDown(_server.Address + "res/1.0.1/", _items, (success, current, maximum) =>
        {
            if (success || current == -1) (done, ok) = (true, success);
        });
        var frame = System.Diagnostics.Stopwatch.StartNew();
        var tick = new System.Diagnostics.Stopwatch();
        while (!done)
        {
            tick.Restart();
            _loop.Tick();
            _frameMs.Add(tick.Elapsed.TotalMilliseconds);
            // Paced like the windowed player: a frame every 1/60 s.
            var rest = FrameSeconds - frame.Elapsed.TotalSeconds;
            if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
            frame.Restart();
        }
        if (!ok || down.ReceivedBytes != (long)Files * FileSize) throw new InvalidOperationException("the update did not complete");
    }
}
