using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Debug lines: drawn by every camera for the frame they were added in, or for their duration.</summary>
public sealed class DebugLineTests : RenderTest
{
    static readonly Color32 Red = new(255, 0, 0, 255);

    [Fact]
    public void A_line_shows_for_its_frame_or_its_duration()
    {
        MakeCamera();
        // World (0, 0) is pixel (160, 100), 100 pixels a unit, y up.
        DebugLines.Add(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), Color.Red);
        Frames(1);
        Assert.Equal(Red, Pixel(160, 100));
        Assert.Equal(Red, Pixel(100, 100));
        Assert.NotEqual(Red, Pixel(160, 110));
        Frames(1);
        Assert.NotEqual(Red, Pixel(160, 100));
        Assert.Equal(0, DebugLines.Count);

        DebugLines.Add(new Vector3(0, -1, 0), new Vector3(0, 1, 0), Color.Red, duration: 0.2f);
        Frames(3);
        Assert.Equal(Red, Pixel(160, 150));
        Frames(3);
        Assert.Equal(0, DebugLines.Count);
    }
}
