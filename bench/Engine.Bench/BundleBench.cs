using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Ravo.Testing;

namespace Engine.Bench;

/// <summary>
/// 200 small assets from 20 bundles (each: 5 texts of 256 bytes and 5 PNG images of 16 x 16), CRC checked.
/// "Sync" loads every bundle and asset at once; "Async" starts the 20 bundle loads together, ticks frames until
/// they are in, then asks for the 200 assets and ticks until they are done. Both end by unloading everything.
/// Budgets: Sync under 5 ms; Async under 10 ms and within 2 frames for the bundles and 1 more for the assets.
/// </summary>
[MemoryDiagnoser]
public class BundleBench
{
    public const int Bundles = 20, TextsPerBundle = 5, ImagesPerBundle = 5;

    string _dir = "";
    readonly List<(string Path, uint Crc)> _files = new();
    readonly List<string> _names = new();
    GameLoop _loop = null!;

    /// <summary>Frames the last async run took (bundles, then assets).</summary>
    public int FramesForBundles, FramesForAssets;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Reset();
        _loop = BenchLoop.Headless(64, 64, out _);
        _dir = Directory.CreateTempSubdirectory("ravo-bundle-bench").FullName;
        var text = new byte[256];
        new Random(1).NextBytes(text);
        var rgba = new byte[16 * 16 * 4];
        new Random(2).NextBytes(rgba);
        var png = Png.Encode(rgba, 16, 16);
        for (int i = 0; i < TextsPerBundle; i++) _names.Add($"text{i}.txt");
        for (int i = 0; i < ImagesPerBundle; i++) _names.Add($"image{i}.png");
        for (int b = 0; b < Bundles; b++)
        {
            var w = new AssetBundleWriter($"assetbundle/bench/b{b}.ab");
            for (int i = 0; i < TextsPerBundle; i++) w.Add($"text{i}.txt", AssetKind.Text, text);
            for (int i = 0; i < ImagesPerBundle; i++) w.Add($"image{i}.png", AssetKind.Texture, png);
            var bytes = w.ToArray();
            var path = Path.Combine(_dir, $"b{b}.ab");
            File.WriteAllBytes(path, bytes);
            _files.Add((path, Crc32.Compute(bytes)));
        }
        if (Sync() != Bundles * _names.Count || Async() != Bundles * _names.Count) throw new InvalidOperationException("not every asset loaded");
        Console.WriteLine($"// async: bundles in {FramesForBundles} frames, assets in {FramesForAssets} more");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public int Sync()
    {
        int n = 0;
        foreach (var (path, crc) in _files)
        {
            var bundle = AssetBundle.LoadFromFile(path, crc)!;
            foreach (var name in _names)
                if (bundle.LoadAsset(name, typeof(object)) != null) n++;
        }
        AssetBundle.UnloadAllAssetBundles(true);
        return n;
    }

    [Benchmark]
    public int Async()
    {
        var creates = new AssetBundleCreateRequest[_files.Count];
        for (int i = 0; i < creates.Length; i++) creates[i] = AssetBundle.LoadFromFileAsync(_files[i].Path, _files[i].Crc);
        FramesForBundles = 0;
        while (!creates[^1].IsDone || !AllDone(creates)) { _loop.Tick(); FramesForBundles++; }

        var requests = new List<AssetBundleRequest>(Bundles * _names.Count);
        foreach (var c in creates)
            foreach (var name in _names) requests.Add(c.AssetBundle!.LoadAssetAsync(name, typeof(object)));
        FramesForAssets = 0;
        while (!requests[^1].IsDone) { _loop.Tick(); FramesForAssets++; }
        int n = 0;
        foreach (var r in requests) if (r.Asset != null) n++;
        AssetBundle.UnloadAllAssetBundles(true);
        return n;
    }

    static bool AllDone(AssetBundleCreateRequest[] requests)
    {
        foreach (var r in requests) if (!r.IsDone) return false;
        return true;
    }
}
