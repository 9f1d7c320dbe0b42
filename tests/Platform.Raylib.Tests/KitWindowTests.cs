using Ravo.Testing;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;

namespace Platform.Raylib.Tests;

/// <summary>
/// The kit gallery in a real window on a packed release of the content folder, driven by real X input (xdotool):
/// holding + for two seconds counts up ever faster, and a drag that starts on a list button scrolls the list
/// without clicking the button. Scene units are window pixels from the top-left (1280 x 720, scale 1).
/// </summary>
public sealed partial class KitWindowTests(VirtualDisplay display) : PlayerWindowTest("kit", display), IClassFixture<VirtualDisplay>
{
    [GeneratedRegex(@"kit: count (\d+)")]
    private static partial Regex CountLine();

    int LastCount()
    {
        var m = CountLine().Matches(Output);
        return m.Count == 0 ? 0 : int.Parse(m[^1].Groups[1].Value);
    }

    // The count bar's filled length: 546 pixels at (304, 344) to 12 high, full at 100.
    static int BarPixels(Screenshot s) => s.Count(304, 350, 546, 1, c => c.g > 170 && c.r < 120 && c.b < 140);

    [VirtualDisplayFact]
    public void Holding_plus_counts_ever_faster_and_a_drag_on_a_list_button_scrolls_the_list()
    {
        var window = StartKit();
        var start = Shot();
        Assert.Equal((1280, 720), (start.Width, start.Height));
        Assert.Equal(0, BarPixels(start));
        var topRow = start.At(514, 450); // Item 1
        Assert.True(topRow.r - topRow.g > 60, $"the first list row is pink: {topRow}");

        // Hold + (64 x 64 at 524, 268) for two seconds.
        Xdotool("mousemove", "--window", window, "556", "300", "sleep", "0.2", "mousedown", "1", "sleep", "2", "mouseup", "1", "sleep", "0.5");
        var counted = Shot();
        int count = LastCount();
        // Steady steps of one every 0.2 s would reach 10; the steps come faster and grow.
        Assert.True(count >= 15, $"count {count} after holding + for 2 s: {Output}");
        Assert.InRange(BarPixels(counted), (int)(546 * Math.Min(count, 100) / 100.0) - 4, (int)(546 * Math.Min(count, 100) / 100.0) + 4);

        // Drag the list 240 pixels up, starting on Item 2, and let go.
        Xdotool("mousemove", "--window", window, "514", "514", "sleep", "0.1", "mousedown", "1", "sleep", "0.1");
        for (int y = 494; y >= 274; y -= 20) Xdotool("mousemove", "--window", window, "514", y.ToString(), "sleep", "0.03");
        Xdotool("mouseup", "1", "sleep", "1.5");
        var scrolled = Shot();
        var nowTop = scrolled.At(514, 450);
        // Later rows are yellower: the red lead over green shrinks by about 5 a row; 240 pixels are nearly four rows.
        Assert.True(topRow.r - topRow.g - (nowTop.r - nowTop.g) > 15, $"top row colour {topRow} became {nowTop}");
        Assert.DoesNotContain("kit: clicked", Output);

        Assert.DoesNotContain("Error", Output);
    }
}
