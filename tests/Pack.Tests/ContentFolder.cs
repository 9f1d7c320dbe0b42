/*
 * Gives a packer test its own content tree: Put fills it, Pack runs the packer over it in process,
 * and Files reads an output tree back for comparison. Dispose deletes the root with content and
 * output alike, so results must be read before that.
 */
using System.Text;

namespace Ravo.Pack.Tests;

/// <summary>A small content folder in a temporary directory, and an output folder beside it.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Directory.CreateTempSubdirectory("ravo-pack").FullName;
        // Tests rely on these values: channel 7, and the target and version that form the server
        // path linux/2.0.0.
        Put("Resources/PackConfig.json", """{ "packChannelId": 7, "packBigVer": "2.0.0", "packTarget": "linux", "packUpdateUrl": "http://updates.example/game/update_info.json" }""");
    }

    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public string Out => Path.Combine(Root, "out");

    public ContentFolder Put(string relative, string text) => Put(relative, Encoding.UTF8.GetBytes(text));

    public ContentFolder Put(string relative, byte[] bytes)
    {
        var full = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>
    /// Four zero bytes for each pixel make a valid image of the given size.
    /// </summary>
    public static byte[] Png(int w, int h) => Engine.Assets.Png.Encode(new byte[w * h * 4], w, h);

    public PackSummary Pack(params string[] extra)
    {
        var log = new StringWriter();
        var summary = ContentPacker.Run(PackOptions.Parse(["--content", Content, "--out", Out, "--version", "1.2.3", .. extra]), log);
        // Set after a successful run; if the packer throws, the earlier text stays.
        Log = log.ToString();
        return summary;
    }

    public string Log { get; private set; } = "";

    /// <summary>Every file below a folder: relative path → bytes.</summary>
    public static SortedDictionary<string, byte[]> Files(string dir)
    {
        var map = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // A folder that was never written counts as empty.
        if (!Directory.Exists(dir)) return map;
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            map[Path.GetRelativePath(dir, f).Replace('\\', '/')] = File.ReadAllBytes(f);
        return map;
    }

    public void Dispose() => Directory.Delete(Root, true);
}
