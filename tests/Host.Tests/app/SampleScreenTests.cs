using Ravo.Testing;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.Json.Nodes;
using Config;
using Engine;
using Engine.Platform;
using Engine.UI;
using Pool;
using Ravo.Pack;
using ResLoad;
using RavoUnits;

namespace Ravo.Tests;

/// <summary>
/// The sample game's screens as a player sees them: packed as a release is, run headless at 1280x720, then resized
/// live to every window shape from 4:3 to 21:9 (and square); whatever they draw stays inside the window and the
/// big panels do not cover each other. And every text is readable on what is behind it.
/// </summary>
public class SampleScreenTests : HostTest
{
    static readonly string Content = TestRepository.Content;
    static readonly Lazy<string> s_release = new(() =>
    {
        var release = Path.Combine(TestTemp.NewFolder("screens-"), "release");
        ContentPacker.Run(PackOptions.Parse(["--content", Content, "--out", release, "--version", "1.0.0", "--quiet"]), new StringWriter());
        return Path.Combine(release, "package");
    });

    /// <summary>
    /// Width over height runs from 1 (1000x1000) to about 2.67 (1600x600).
    /// </summary>
    static readonly (int W, int H)[] s_sizes = [(800, 600), (1280, 720), (1600, 600), (1000, 1000), (1920, 1080), (2520, 1080)];

    /// <summary>
    /// Kept in a field so that the port stays open for the whole test and Dispose can close it.
    /// </summary>
    TcpListener? _silent;

    public SampleScreenTests() : base(frameTime: 0.05)
    {
        Paths.Package = s_release.Value;
        Paths.AppData = Content;
        HostSetup.Install();
        // Only rectangles are checked here: drawing every frame in software would be most of the time.
        Backend.Rasterize = false;
        Backend.Open(new WindowOptions("screens", 1280, 720));
    }

    public override void Dispose()
    {
        _silent?.Stop();
        // Scripts and bundles go before the loop's quit broadcast; the world reset after it clears the rest.
        HostWorld.Reset();
        base.Dispose();
    }

    // Panels of a screen that must not overlap at any window shape.
    public static TheoryData<string, string[]> Screens => new()
    {
        { "launch", ["Canvas/Launch/Title", "Canvas/Launch/Status/Text"] },
        { "hotfix", ["Canvas/HotFix/Title", "Canvas/HotFix/Status/Text"] },
        { "start", ["Canvas/PreLoadRoot/Hello", "Canvas/PreLoadRoot/PlayIdle"] },
        { "idle", ["Canvas/Battle", "Canvas/Right"] },
        { "uidemo", ["Canvas/LeftPanel", "Canvas/RightPanel"] },
        { "widgets", ["Canvas/Left", "Canvas/ScrollView"] },
        { "fxdemo", ["Canvas/Slide", "Canvas/Fade", "Canvas/Pulse"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_fits_every_window_shape_on_a_live_resize(string scene, string[] panels)
    {
        if (scene == "hotfix")
        {
            // An update server that accepts and never answers keeps the screen waiting.
            _silent = new TcpListener(IPAddress.Loopback, 0);
            _silent.Start();
            ChannelManager.Instance.updateUrl = $"http://127.0.0.1:{((IPEndPoint)_silent.LocalEndpoint).Port}/version.json";
        }
        Assert.True(Scenes.Load(scene));
        Frames(30); // entrance tweens done
        // The start scene's scripts load on worker threads: on a busy machine they take more than those frames.
        RunUntil(() => panels.All(p => Node.FindActive(p) != null), $"the panels of {scene}");
        Assert.Equal(scene, Scenes.Active.Name);
        foreach (var (w, h) in s_sizes)
        {
            Backend.Open(new WindowOptions("screens", w, h));
            Frames(2);
            var window = new Rect(0, 0, w, h);
            foreach (var g in Graphics())
            {
                var r = ScreenRect(ClipOf(g.Node) ?? g.Node);
                Assert.True(Inside(r, window), $"{scene} at {w}x{h}: {PathOf(g.Node)} at {r} leaves the window");
            }
            for (int i = 0; i < panels.Length; i++)
                for (int j = i + 1; j < panels.Length; j++)
                {
                    var a = ScreenRect(Node.FindActive(panels[i]) ?? throw new InvalidOperationException(panels[i]));
                    var b = ScreenRect(Node.FindActive(panels[j]) ?? throw new InvalidOperationException(panels[j]));
                    Assert.False(a.Overlaps(b), $"{scene} at {w}x{h}: {panels[i]} {a} covers {panels[j]} {b}");
                }
        }
    }

    [Fact]
    public void The_update_screen_names_what_it_waits_for_after_a_few_seconds_and_its_ring_turns()
    {
        _silent = new TcpListener(IPAddress.Loopback, 0);
        _silent.Start();
        int port = ((IPEndPoint)_silent.LocalEndpoint).Port;
        ChannelManager.Instance.updateUrl = $"http://127.0.0.1:{port}/version.json";
        Assert.True(Scenes.Load("hotfix"));
        Frames(2);
        var status = Node.FindActive("Canvas/HotFix/Status/Text")!.GetComponent<Text>()!;
        var ring = Node.FindActive("Canvas/HotFix/Status/Spinner")!;
        Assert.Equal("正在检查更新 Checking for updates…", status.text);
        var turned = ring.LocalRotation;
        Frames(80); // 4 s
        Assert.NotEqual(turned, ring.LocalRotation);
        Assert.Contains($"waiting for 127.0.0.1:{port}", status.text);
        Assert.Null(Node.FindActive("Canvas/HotFix/Progress")); // no "0/0 0%" before any download
    }

    [Fact]
    public void The_launch_screen_says_nothing_about_connecting_before_consent()
    {
        Assert.True(Scenes.Load("launch"));
        Frames(3); // the channel SDK's privacy dialog is up
        Assert.Equal("", Node.FindActive("Canvas/Launch/Status/Text")!.GetComponent<Text>()!.text);
        // FindActive gives null for an inactive node, so the spinner may exist in the scene as
        // long as it is not shown.
        Assert.Null(Node.FindActive("Canvas/Launch/Status/Spinner"));
    }

    // Every text against the colours drawn behind it in the scene file (the images on its node, its ancestors and
    // the full-size earlier siblings on the way), over the window's clear colour; an outlined text against its outline.
    [Fact]
    public void Every_text_of_every_scene_reads_at_a_contrast_of_at_least_4_5()
    {
        var poor = new List<string>();
        int texts = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "Scenes"), "*.scene"))
        {
            var roots = JsonNode.Parse(File.ReadAllText(file))!["roots"]!.AsArray();
            foreach (var root in roots) Walk(root!, new Vector3(0.08f, 0.09f, 0.11f), Path.GetFileName(file));
        }
        // Guards against an empty pass: without it, a changed type name or file layout would find
        // no text and so no poor text.
        Assert.True(texts > 150, $"only {texts} texts found");
        // Failures are gathered and reported together, each with its path and ratio, instead of
        // stopping at the first.
        Assert.True(poor.Count == 0, string.Join("\n", poor));

        void Walk(JsonNode node, Vector3 behind, string path)
        {
            path += "/" + (string?)node["name"];
            var comps = node["components"]?.AsArray() ?? [];
            // All images on the node are blended, in component order, before any of its texts is
            // judged, even if a text is listed before an image.
            foreach (var c in comps)
                if ((string?)c!["type"] is "Engine.UI.Image" or "Engine.UI.RawImage") behind = Over(ColorOf(c, Vector4.One), behind);
            JsonNode? outline = comps.FirstOrDefault(c => (string?)c!["type"] == "Engine.UI.Outline");
            foreach (var c in comps)
            {
                if ((string?)c!["type"] != "Engine.UI.Text") continue;
                texts++;
                // An outline rings the glyphs, so the text is judged against the outline's colour
                // blended over the background. With no effectColor, half-transparent black over
                // 0.08 gives 0.04.
                var back = outline != null ? Over(ColorOf(outline, new Vector4(0, 0, 0, 0.5f), "effectColor"), behind) : behind;
                // The text's own alpha is blended in first, so a faint text counts with the colour
                // that reaches the screen, not its nominal one.
                var ratio = Contrast(Over(ColorOf(c, new Vector4(0.196f, 0.196f, 0.196f, 1)), back), back);
                if (ratio < 4.5) poor.Add($"{path}: {ratio:0.00}");
            }
            // A running background for the children: it starts as this node's and gains a layer
            // for each full-size child passed.
            var under = behind;
            foreach (var child in node["children"]?.AsArray() ?? [])
            {
                // The child is walked before its own image joins under, because siblings draw in
                // order and only later ones lie on top of it. Its own images are added inside its
                // call.
                Walk(child!, under, path);
                if (FillsParent(child!))
                    foreach (var c in child!["components"]!.AsArray())
                        if ((string?)c!["type"] == "Engine.UI.Image") under = Over(ColorOf(c, Vector4.One), under);
            }
        }
    }

    /// <summary>
    /// True for an active node stretched over its whole parent: anchors at (0,0) and (1,1) and no
    /// size offset. A missing sizeDelta counts as zero and a missing active flag as active, but
    /// missing anchors count as not filling.
    /// </summary>
    static bool FillsParent(JsonNode node)
    {
        var r = node["components"]?.AsArray().FirstOrDefault(c => (string?)c!["type"] == "Engine.UI.UIRect");
        if (r == null || node["active"]?.GetValue<bool>() == false) return false;
        static bool Is(JsonNode? v, float x, float y) => v is JsonArray a && (float)a[0]! == x && (float)a[1]! == y;
        return Is(r["anchorMin"], 0, 0) && Is(r["anchorMax"], 1, 1) && (r["sizeDelta"] == null || Is(r["sizeDelta"], 0, 0));
    }

    /// <summary>
    /// A colour of three numbers is opaque; a field that is absent or not an array gives the
    /// fallback, which each caller sets for its component type.
    /// </summary>
    static Vector4 ColorOf(JsonNode component, Vector4 fallback, string field = "color") =>
        component[field] is JsonArray a ? new Vector4((float)a[0]!, (float)a[1]!, (float)a[2]!, a.Count > 3 ? (float)a[3]! : 1) : fallback;

    /// <summary>
    /// Plain alpha blending onto an opaque colour: white at alpha 0.25 over black gives 0.25 in
    /// each channel.
    /// </summary>
    static Vector3 Over(Vector4 top, Vector3 under) => new Vector3(top.X, top.Y, top.Z) * top.W + under * (1 - top.W);

    /// <summary>
    /// Relative luminance as WCAG defines it: each sRGB channel is made linear, then weighted. The
    /// weights add up to 1, so white gives 1 and black 0.
    /// </summary>
    static double Luminance(Vector3 c)
    {
        static double Lin(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.X) + 0.7152 * Lin(c.Y) + 0.0722 * Lin(c.Z);
    }

    /// <summary>
    /// The lighter colour goes on top, so the order of arguments does not matter. The result runs
    /// from 1 for equal colours to 1.05 / 0.05 = 21 for black and white.
    /// </summary>
    static double Contrast(Vector3 a, Vector3 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    // What is drawn on screen canvases; a canvas in a camera's view (the effects scene's) follows the camera instead.
    static IEnumerable<Graphic> Graphics()
    {
        // Nodes in the persistent scene draw over whichever scene is loaded, so they have to fit
        // as well.
        foreach (var scene in Scenes.Loaded.Append(Scenes.Persistent))
            foreach (var root in scene.Roots)
                foreach (var g in root.GetComponentsInChildren<Graphic>())
                    if (g.IsActiveAndEnabled && g.Color.a > 0.01f && g.Canvas?.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay)
                        yield return g;
    }

    // What is drawn under a clipping mask shows only inside it: the mask is what must fit.
    static Node? ClipOf(Node node)
    {
        // Overwritten at each mask on the way up, so the outermost one is returned. The search
        // starts at the parent: a mask on the node itself does not clip that node's own rectangle.
        Node? clip = null;
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<RectMask>() != null || n.GetComponent<Mask>() != null) clip = n;
        return clip;
    }

    /// <summary>
    /// One buffer reused by each ScreenRect call; its content is valid only until the next call, so
    /// the rectangle is built from it at once.
    /// </summary>
    static readonly Vector3[] s_corners = new Vector3[4];

    static Rect ScreenRect(Node node)
    {
        var rect = node.GetComponent<UIRect>() ?? throw new InvalidOperationException(PathOf(node) + " has no rectangle");
        rect.GetWorldCorners(s_corners);
        // Corners 0 and 2 are opposite, and serve as the minimum and the maximum.
        return Rect.MinMax(s_corners[0].X, s_corners[0].Y, s_corners[2].X, s_corners[2].Y);
    }

    /// <summary>
    /// Each edge may pass the window by 1.5 pixels: at 800 wide, a right edge at 801.5 fits and one
    /// at 802 does not.
    /// </summary>
    static bool Inside(Rect r, Rect window) =>
        r.xMin >= window.xMin - 1.5f && r.yMin >= window.yMin - 1.5f && r.xMax <= window.xMax + 1.5f && r.yMax <= window.yMax + 1.5f;

    /// <summary>
    /// Builds the path from the root down, in the form FindActive takes, so a path in a failure
    /// message can be looked up as it stands.
    /// </summary>
    static string PathOf(Node node) => node.Parent == null ? node.Name : PathOf(node.Parent) + "/" + node.Name;
}
