using System.Diagnostics;
using Engine;

namespace Platform.Raylib.Tests;

/// <summary>
/// The widgets scene in a real window, driven by real X input (xdotool): a click turns a toggle on, a drag
/// scrolls the scroll view, typed keys reach the input field. The player saves a screenshot on each SIGUSR1;
/// one is taken after each step and checked. Scene units are window pixels from the top-left (scale 1).
/// </summary>
public sealed class WidgetsWindowTests(VirtualDisplay display) : PlayerWindowTest("widgets", display), IClassFixture<VirtualDisplay>
{
    string StartPlayer()
    {
        var window = StartPlayer("Scene loaded: widgets", "--scene", "widgets", "--window", "1280x720");
        Settle(); // frames are being drawn
        return window;
    }

    // Waits until the player has polled input at least once since now, however slow its frames: a screenshot is
    // taken at a frame's start, after its poll, so the second of two was asked for after a whole poll went by.
    void Settle()
    {
        Shot();
        Shot();
    }

    // A click whose press and release each reach a frame's poll of their own.
    void Click(string window, int x, int y)
    {
        Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
        Settle();
        Xdotool("mousedown", "1");
        Settle();
        Xdotool("mouseup", "1");
        Settle();
    }

    static bool Green(Color32 c) => c.g > 150 && c.r < 110 && c.b < 130;

    static bool Ink(Color32 c) => c.r < 90 && c.g < 90 && c.b < 100;

    [VirtualDisplayFact]
    public void Clicks_drags_and_typing_reach_the_widgets()
    {
        var window = StartPlayer();
        var start = Shot();
        Assert.Equal((1280, 720), (start.Width, start.Height));
        // The Sound toggle's box (32 x 32 at 70, 304) is empty; the name field shows only its light placeholder.
        Assert.Equal(0, start.Count(80, 310, 12, 12, Green));
        Assert.Equal(0, start.Count(84, 476, 440, 32, Ink));
        var topRow = start.At(700, 122);
        Assert.True(topRow.r - topRow.g > 60, $"the first row is pink: {topRow}");

        Click(window, 86, 320);
        var toggled = Shot();
        Assert.True(toggled.Count(80, 310, 12, 12, Green) > 130, "the check mark shows");

        // Drag the rows 300 pixels up and let go.
        Xdotool("mousemove", "--window", window, "900", "560");
        Settle();
        Xdotool("mousedown", "1");
        Settle();
        for (int y = 530; y >= 260; y -= 30) Xdotool("mousemove", "--window", window, "900", y.ToString(), "sleep", "0.03");
        Settle();
        Xdotool("mouseup", "1");
        Settle();
        // The list glides on after the release: wait until two pictures in a row show it still.
        var scrolled = Shot();
        var settling = Stopwatch.StartNew();
        for (var next = Shot(); !next.At(700, 122).Equals(scrolled.At(700, 122)) || !next.At(700, 300).Equals(scrolled.At(700, 300)); next = Shot())
        {
            Assert.True(settling.Elapsed < TimeSpan.FromSeconds(20), "the list never came to rest");
            scrolled = next;
            Thread.Sleep(100);
        }
        var nowTop = scrolled.At(700, 122);
        // Later rows are yellower: the red lead over green has shrunk by more than a few rows' worth.
        Assert.True(topRow.r - topRow.g - (nowTop.r - nowTop.g) > 30, $"top row colour {topRow} became {nowTop}");
        Assert.True(scrolled.Count(1214, 112, 14, 40, c => c.b > 140 && c.r < 140) < start.Count(1214, 112, 14, 40, c => c.b > 140 && c.r < 140),
            "the scroll bar's handle left the top of its track");

        Click(window, 300, 492);
        Xdotool("type", "--delay", "60", "hello");
        Settle();
        var typed = Shot();
        Assert.True(typed.Count(84, 476, 440, 32, Ink) > 150, "typed text shows in the field");

        Assert.DoesNotContain("Error", Output);
        Assert.DoesNotContain("Warning", Output);
    }

    static bool Dark(Color32 c) => c.r < 60 && c.g < 60 && c.b < 80;

    static bool Blue(Color32 c) => c.b > 120 && c.b > c.r + 60 && c.g < 140;

    // Both panels are centred as a 1280x720 group scaled by min(width / 1280, height / 720): 10 units inside their
    // outer edges is panel, 10 units outside is the dark background.
    static void PanelsInside(Screenshot shot)
    {
        float s = Math.Min(shot.Width / 1280f, shot.Height / 720f);
        int cx = shot.Width / 2, y = shot.Height / 2 + (int)(30 * s);
        string at = $"at {shot.Width}x{shot.Height}";
        Assert.False(Dark(shot.At(cx - (int)(590 * s), y)), $"{at}: the left panel's edge");
        Assert.True(Dark(shot.At(cx - (int)(610 * s), y)), $"{at}: left of the left panel");
        Assert.False(Dark(shot.At(cx + (int)(590 * s), y)), $"{at}: the list's edge");
        Assert.True(Dark(shot.At(cx + (int)(610 * s), y)), $"{at}: right of the list");
    }

    [VirtualDisplayFact]
    public void Clicks_and_the_slider_show_feedback_and_the_panels_follow_a_live_resize()
    {
        var window = StartPlayer();
        var start = Shot();
        PanelsInside(start);
        // The click counter (blue, right of the header) is empty; the volume label reads "Volume 40".
        Assert.Equal(0, start.Count(290, 118, 290, 40, Blue));
        int label = start.Count(70, 352, 300, 30, Ink);

        Click(window, 180, 194); // Button A
        var clicked = Shot();
        Assert.True(clicked.Count(290, 118, 290, 40, Blue) > 60, "the click shows on the counter line");
        Click(window, 546, 404); // the slider's right end: "Volume 100" has one digit more
        Assert.True(Shot().Count(70, 352, 300, 30, Ink) > label + 20, "the volume label follows the slider");

        foreach (var (w, h) in new[] { (1000, 1000), (1600, 600), (800, 600) })
        {
            Xdotool("windowsize", window, w.ToString(), h.ToString(), "sleep", "1");
            var resized = Shot();
            Assert.Equal((w, h), (resized.Width, resized.Height));
            PanelsInside(resized);
        }
        Assert.DoesNotContain("Error", Output);
    }
}
