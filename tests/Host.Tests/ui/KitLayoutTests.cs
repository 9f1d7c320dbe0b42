using System.Numerics;
using Config;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace Ravo.Tests;

/// <summary>The kit gallery laid out on small and large screens: every part on screen, none on another, no text cut.</summary>
public class KitLayoutTests : HostTest
{
    static readonly string Content = Paths.FindRepositoryContent()!;

    public override void Dispose()
    {
        RavoLuaManager.Reset();
        ConfigManager.SetBuildModeForTests(ConfigManager.BuildModeAsBuilt);
        base.Dispose();
    }

    static Rect ScreenRect(Node node)
    {
        var c = new Vector3[4];
        node.GetComponent<UIRect>()!.GetWorldCorners(c);
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_basics_demo_fits_the_screen(int width, int height)
    {
        Backend.Open(new WindowOptions("kit", width, height));
        ConfigManager.SetBuildModeForTests("Debug");
        RavoLuaManager.Reset();
        StartProgress.Reset();
        Paths.Package = Content;
        Paths.AppData = Content;
        HostSetup.Install();
        Assert.True(Scenes.Load("kit"));
        Frames(3);

        var screen = new Rect(0, 0, width, height);
        var panel = Node.FindActive("Canvas/Kit/DemoArea/Basics")!;
        var parts = new List<Node>();
        foreach (var child in panel.Children)
            if (child.ActiveSelf) parts.Add(child);
        parts.Add(Node.FindActive("Canvas/Kit/DemoList/Basics")!);
        parts.Add(Node.FindActive("Canvas/Kit/Header/Back")!);
        foreach (var p in parts)
        {
            var r = ScreenRect(p);
            Assert.True(r.width > 4 && r.height > 4 && screen.Contains(new Vector2(r.xMin, r.yMin)) && screen.Contains(new Vector2(r.xMax - 0.01f, r.yMax - 0.01f)),
                $"{p.Name} at {r} is not inside the {width}x{height} screen");
        }
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(ScreenRect(parts[i]).Overlaps(ScreenRect(parts[j])), $"{parts[i].Name} overlaps {parts[j].Name}");
        var texts = panel.GetComponentsInChildren<Text>(includeInactive: false);
        Assert.Contains(texts, t => t.PreferredWidth > 300); // measured: a heading
        foreach (var text in texts)
            Assert.True(text.PreferredWidth <= text.GetComponent<UIRect>()!.Rect.width + 1, $"'{text.text}' is cut at {width}x{height}");
    }
}
