using Ravo.Testing;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace Ravo.Tests;

/// <summary>The services demo laid out on small and large screens: every part on screen, none on another, no fixed text cut.</summary>
public class KitServicesLayoutTests : KitGalleryTest
{
    public override void Dispose()
    {
        base.Dispose();
        HostOptions.Current = HostOptions.Current with { DateUrl = "" };
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_services_demo_fits_the_screen(int width, int height)
    {
        Backend.Open(new WindowOptions("kit", width, height));
        using var down = new ClosedPort();
        HostOptions.Current = HostOptions.Current with { DateUrl = down.Url() }; // nothing answers: the layout does not wait for it
        LoadKit();
        Run("require('kit.gallery').Show(2)");
        Frames(2);

        var panel = Node.FindActive("Canvas/Kit/DemoArea/Services")!;
        var parts = panel.Children.Where(c => c.ActiveSelf && c.Name != "Marker").ToList(); // the marker lies on the text by design
        AssertOnScreenApart(parts, width, height);
        // Headings and button labels are fixed texts: each must fit its line.
        foreach (var text in panel.GetComponentsInChildren<Text>(includeInactive: false))
            if (text.Node.Name.EndsWith("Title") || text.Node.Name == "Label")
                Assert.True(text.PreferredWidth <= text.GetComponent<UIRect>()!.Rect.width + 1, $"'{text.text}' is cut at {width}x{height}");
    }
}
