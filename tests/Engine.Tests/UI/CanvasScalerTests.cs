/*
 * Checks how a canvas scaler turns a screen size and a reference resolution into a scale factor,
 * and how that factor reaches the canvas. The first test asks for the factor directly from a given
 * width and height, so it does not depend on the real screen. The second lets the scaler act on
 * its canvas and reads the result in the canvas size, in a child's world corners and in a nested
 * canvas.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasScalerTests : UITest
{
    // Reference 800 x 600.
    [Theory]
    [InlineData(ScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 600, 1.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 600, 2f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 1600, 600, 1f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1600, 300, 1f)] // 2x wide, 0.5x tall
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1600, 600, 1.41421356f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 1600, 900, 1.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 1600, 900, 2f)]
    public void Scale_factor_by_mode(ScaleMode mode, ScreenMatchMode match, float blend, int w, int h, float expected)
    {
        var canvas = MakeCanvas();
        var scaler = canvas.Node.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = V(800, 600);
        scaler.UIScaleMode = mode;
        // Set for each row, but just the constant pixel size row takes its 1.5 from here. The
        // Expand row also expects 1.5, there from 900 / 600.
        scaler.ScaleFactor = 1.5f;
        scaler.ScreenMatchMode = match;
        scaler.MatchWidthOrHeight = blend;
        // At 1600 x 600 the ratios are 2 and 1: a blend of 0 takes the width's 2, 1 takes the
        // height's 1, and 0.5 gives the geometric mean, the square root of 2. At 1600 x 900 they
        // are 2 and 1.5, of which Expand takes the smaller and Shrink the larger.
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
    }

    [Fact]
    public void The_scaler_sizes_the_canvas_and_follows_the_screen()
    {
        // Screen 320 x 200 against a reference of 640 x 400: half scale, so the canvas is 640 x 400 units.
        var canvas = MakeCanvas();
        var scaler = canvas.Node.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = V(640, 400);
        Assert.Equal(0.5f, canvas.ScaleFactor);
        Assert.Equal(V(640, 400), canvas.GetComponent<UIRect>()!.Rect.size);

        // Anchored and pivoted at the top right, 100 x 50 units become 50 x 25 pixels at half
        // scale, which puts the bottom-left corner at (270, 175).
        var child = Place(canvas.Node, "corner", V(1, 1), V(1, 1), V(1, 1), V(100, 50)).Node;
        var world = new System.Numerics.Vector3[4];
        child.GetComponent<UIRect>()!.GetWorldCorners(world);
        Assert.Equal(new System.Numerics.Vector3(320, 200, 0), world[2]); // the top-right corner of the screen
        Assert.Equal(new System.Numerics.Vector3(270, 175, 0), world[0]);

        // A nested canvas reads its root's factor.
        var nested = Box(canvas.Node, "nested", 10, 10).Node.AddComponent<Canvas>();
        Assert.False(nested.IsRootCanvas);
        Assert.Equal(0.5f, nested.ScaleFactor);
    }
}
