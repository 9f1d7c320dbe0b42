/*
 * Builds the input files of the bundle tests with the engine's own AssetBundleWriter and PNG
 * encoder. Text and Png make entry data, and Write packs such entries into one file and returns
 * what a loader needs to open it.
 */
using System.Text;
using Engine.Assets;

namespace Engine.Tests;

/// <summary>Writes bundle files for tests: entries as given, optionally behind junk bytes.</summary>
public static class BundleFiles
{
    /// <summary>
    /// The returned CRC leaves out the junk, so it fits a load that starts at offset. Slashes in
    /// the bundle name become underscores in the file name only.
    /// </summary>
    public static (string Path, uint Crc) Write(string dir, string bundleName, int offset, params (string Name, AssetKind Kind, byte[] Data)[] entries)
    {
        var w = new AssetBundleWriter(bundleName);
        foreach (var (name, kind, data) in entries) w.Add(name, kind, data);
        var bytes = w.ToArray();
        var path = System.IO.Path.Combine(dir, bundleName.Replace('/', '_'));
        var junk = new byte[offset];
        // A fixed pattern keeps runs repeatable: 11, 48, 85 and so on, wrapping at 256, so index 7
        // gives 14.
        for (int i = 0; i < junk.Length; i++) junk[i] = (byte)(i * 37 + 11);
        File.WriteAllBytes(path, [.. junk, .. bytes]);
        return (path, Crc32.Compute(bytes));
    }

    /// <summary>
    /// Adds no byte order mark; a test that wants one puts it in the string.
    /// </summary>
    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A PNG whose pixel (x, y) from the top-left is (x*40, y*40, 200, 255).</summary>
    public static byte[] Png(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The cast wraps from x or y = 7 on (280 becomes 24), so colours stay distinct
                // only in small images.
                rgba[i] = (byte)(x * 40); rgba[i + 1] = (byte)(y * 40); rgba[i + 2] = 200; rgba[i + 3] = 255;
            }
        // Written in full because the plain name Png means this method here.
        return Engine.Assets.Png.Encode(rgba, w, h);
    }
}
