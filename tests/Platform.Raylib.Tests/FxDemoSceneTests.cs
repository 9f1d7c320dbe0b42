using Ravo.Testing;
using Engine;

namespace Platform.Raylib.Tests;

/// <summary>
/// The effects scene at 1.5 s (30 frames of 0.05 s), in the window (GLSL shaders) and headless (software
/// shaders): both pictures must show the same things in the same places.
/// </summary>
public class FxDemoSceneTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [VirtualDisplayFact]
    public void The_effects_scene_draws_in_the_window() => Check(headless: false);

    [Fact]
    public void The_effects_scene_draws_headless_the_same_way() => Check(headless: true);

    void Check(bool headless)
    {
        var png = TestTemp.PathOf($"fxdemo-{(headless ? "headless" : "window")}.png");
        var args = new List<string> { "--scene", "fxdemo", "--window", "1280x720", "--frames", "30", "--fixed-dt", "0.05", "--screenshot", png };
        if (headless) args.Insert(0, "--headless");
        var (code, output) = PlayerWindowTests.RunPlayer(headless ? null : display, args.ToArray());
        Assert.True(code == 0, output);
        Assert.DoesNotContain("Warning", output);
        Assert.DoesNotContain("Error", output);
        var shot = Screenshot.Load(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The camera shows 100 pixels per world unit with (0, 0) at the centre; the screenshot's y runs down.

        // Page-flip card at (0, 1.4), 2 x 2 units, its material at angle 0.375: the next (green) page shows at the
        // top, the folding leaf (shaded blue) just above the middle, the current (blue) page below.
        var top = shot.At(640, 135);
        var leaf = shot.At(640, 195);
        var bottom = shot.At(640, 280);
        Assert.True(top.g > 150 && top.r < 100 && top.b < 140, $"top of the card is {top}");
        Assert.True(bottom.b > 180 && bottom.g < 130, $"bottom of the card is {bottom}");
        Assert.True(leaf.b > 100 && leaf.b < bottom.b - 20 && leaf.g < 100, $"folding leaf is {leaf}, bottom {bottom}");

        // The second burst (0.3 s old) is a ring of bright warm particles around (-4, 1).
        bool Warm(Color32 c) => c.r > 200 && c.g > 110 && c.b < 170;
        Assert.True(shot.Count(130, 150, 220, 220, Warm) > 2000, "burst particles");
        // The fire circling (4, 1.2) with its trail and world-space particles.
        Assert.True(shot.Count(880, 120, 160, 230, Warm) > 400, "fire trail");

        // A pie three quarters full at (-1.9, 1.4): the missing quarter is below and right of its centre.
        var pie = shot.At(405, 175);
        Assert.True(pie.b > 200 && pie.r > 100 && pie.g < 130, $"pie is {pie}");
        Assert.True(shot.At(495, 265).b < 80, $"pie's missing quarter is {shot.At(495, 265)}");

        // The zigzag line peaks at (-2, -0.2).
        Assert.True(shot.At(440, 381).g > 170, $"line is {shot.At(440, 381)}");

        // Widgets: the slid-in panel is in place, the grey star is grey and its twin is not.
        var panel = shot.At(250, 624);
        Assert.True(panel.r > 180 && panel.g < 130, $"panel is {panel}");
        static bool Grey(Color32 c) => Math.Abs(c.r - c.g) < 14 && Math.Abs(c.g - c.b) < 14 && c.r > 110;
        static bool Saturated(Color32 c) => c.r - c.b > 80;
        Assert.True(shot.Count(1055, 550, 90, 90, Grey) > 300, "grey star");
        Assert.Equal(0, shot.Count(1055, 550, 90, 90, Saturated));
        Assert.True(shot.Count(945, 550, 90, 90, Saturated) > 300, "coloured star");

        // Radial blur: pixels average the image on their way to the centre, so the white bar near the left edge
        // on the camera's canvas dims and smears outwards; the same bar on the overlay canvas, drawn after the
        // effect, stays sharp.
        var smeared = shot.At(40, 420);
        Assert.True(smeared.r < 230, $"blurred bar is {smeared}");
        Assert.True(shot.At(25, 420).r > 40, $"left of the blurred bar is {shot.At(25, 420)}");
        Assert.True(shot.At(40, 610).r > 240, $"sharp bar is {shot.At(40, 610)}");
        Assert.True(shot.At(25, 610).r < 40, $"left of the sharp bar is {shot.At(25, 610)}");

        // The overlay title.
        Assert.True(shot.Count(300, 25, 680, 45, c => c.r > 220 && c.g > 220) > 1500, "title text");
    }
}
