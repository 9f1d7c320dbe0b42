using Engine;
using Engine.Platform;
using Engine.UI;

namespace Ravo.Tests;

/// <summary>The kit gallery laid out on small and large screens: every part on screen, none on another, no text cut.</summary>
public class KitLayoutTests : KitGalleryTest
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_basics_demo_fits_the_screen(int width, int height)
    {
        Backend.Open(new WindowOptions("kit", width, height));
        LoadKit(frames: 3);

        var panel = Node.FindActive("Canvas/Kit/DemoArea/Basics")!;
        var parts = new List<Node>();
        foreach (var child in panel.Children)
            if (child.ActiveSelf) parts.Add(child);
        parts.Add(Node.FindActive("Canvas/Kit/DemoList/Basics")!);
        parts.Add(Node.FindActive("Canvas/Kit/Header/Back")!);
        AssertOnScreenApart(parts, width, height);
        var texts = panel.GetComponentsInChildren<Text>(includeInactive: false);
        Assert.Contains(texts, t => t.PreferredWidth > 300); // measured: a heading
        foreach (var text in texts)
            Assert.True(text.PreferredWidth <= text.GetComponent<UIRect>()!.Rect.width + 1, $"'{text.text}' is cut at {width}x{height}");
    }
}
