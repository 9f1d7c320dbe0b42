/*
 * Checks the order and placement of what cameras, renderers and canvases draw, both as names read
 * from RenderSystem.DrawList and as pixels of the finished frame. The draw list, visibility flags
 * and screen reflect the last frame, so a frame has to run after a change before anything is read.
 * Cameras from MakeCamera sit at z = -10 looking towards +z, so a larger z is farther away. The
 * last test measures memory allocated per frame instead of output.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>One order for everything drawn: cameras by depth, renderers and camera canvases by sorting order, overlays last.</summary>
public class RenderOrderTests : RenderTest
{
    /// <summary>
    /// An entry without a camera is an overlay and prints as "-"; one without a renderer comes from
    /// a canvas and takes the name of its Source node.
    /// </summary>
    static string Names() => string.Join(" ", RenderSystem.DrawList.Select(i => (i.Camera?.Node.Name ?? "-") + ":" + (i.Renderer?.Node.Name ?? i.Source!.Node.Name)));

    [Fact]
    public void The_draw_list_runs_by_camera_depth_then_sorting_order_then_distance_and_ends_with_overlays()
    {
        var back = MakeCamera("back", depth: 0);
        var front = MakeCamera("front", depth: 1);
        front.ClearFlags = CameraClearFlags.Depth;
        // Splits the layers: front sees layer 8 alone and back everything else, so no quad is
        // listed twice.
        back.CullingMask = ~(1 << 8);
        front.CullingMask = 1 << 8;

        Quad("near5", Color32.White, new Vector3(0, 0, 0), order: 5);
        Quad("minus1", Color32.White, new Vector3(0, 0, 3), order: -1);
        Quad("far5", Color32.White, new Vector3(0, 0, 5), order: 5);
        Quad("layer8", Color32.White, Vector3.Zero, order: -100).Node.Layer = 8;

        var camCanvas = MakeCanvas("camCanvas");
        camCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        camCanvas.WorldCamera = back;
        camCanvas.PlaneDistance = 2;
        camCanvas.SortingOrder = 2;
        MakeCanvas("overlayTop").SortingOrder = 0;
        MakeCanvas("overlayLow").SortingOrder = -3; // still after every camera
        Frames(1);

        // layer8 comes after all of back's entries despite its order of -100, because camera depth
        // is compared first. far5 and near5 tie at order 5, so distance decides: 15 units away is
        // drawn before 10. camCanvas fits in by its order 2, between -1 and 5.
        Assert.Equal("back:minus1 back:camCanvas back:far5 back:near5 front:layer8 -:overlayLow -:overlayTop", Names());

        // A sorting order changed between frames takes effect in the next one; so does disabling.
        RenderSystem.DrawList.First(i => i.Renderer?.Node.Name == "near5").Renderer!.SortingOrder = 1;
        front.Enabled = false;
        Frames(1);
        // near5 at order 1 now precedes camCanvas at 2. layer8 is gone because front was the only
        // camera whose mask includes it.
        Assert.Equal("back:minus1 back:near5 back:camCanvas back:far5 -:overlayLow -:overlayTop", Names());
    }

    [Theory]
    [InlineData(1, 0, 255, 0)]   // red enabled first but sorted above: red shows
    [InlineData(0, 1, 0, 255)]   // blue above
    [InlineData(0, 0, 0, 255)]   // equal orders, equal distance: enable order, the later on top
    public void Higher_sorting_orders_paint_over_lower_ones(int redOrder, int blueOrder, byte r, byte b)
    {
        MakeCamera();
        Quad("red", new Color32(255, 0, 0, 255), Vector3.Zero, redOrder);
        Quad("blue", new Color32(0, 0, 255, 255), Vector3.Zero, blueOrder);
        Frames(1);
        Assert.Equal(new Color32(r, 0, b, 255), Pixel(160, 100));
    }

    [Fact]
    public void Cameras_clear_to_their_colour_and_skip_layers_outside_their_mask()
    {
        var cam = MakeCamera();
        cam.BackgroundColor = new Color(0, 1, 0, 1);
        // One unit wide and centred on x = 0.5, the quad covers about pixels 160 to 260, which
        // leaves (20, 20) to the background.
        var q = Quad("q", new Color32(255, 0, 0, 255), new Vector3(0.5f, 0, 0));
        Frames(1);
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(20, 20));
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(210, 100));   // half a unit right of the centre
        Assert.True(q.IsVisible);

        q.Node.Layer = 3;
        cam.CullingMask = ~(1 << 3);
        Frames(1);
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(210, 100));
        Assert.False(q.IsVisible);
    }

    [Fact]
    public void Perspective_cameras_shrink_what_is_farther_and_drop_what_is_behind()
    {
        var cam = MakeCamera();
        cam.Orthographic = false;
        cam.FieldOfView = 90; // at distance d the screen's half height is d units
        Quad("near", new Color32(255, 0, 0, 255), new Vector3(-1, 0, -9));      // 1 unit away: 100 px per unit
        Quad("far", new Color32(0, 0, 255, 255), new Vector3(1, 0, -6));        // 4 units away: 25 px per unit
        Quad("behind", new Color32(0, 255, 0, 255), new Vector3(0, 0, -12));
        Frames(1);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(160 - 100, 100));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(160 + 25, 100));
        // 25 px centred on 185 spans about 172.5 to 197.5, so 196 is inside while 199 and 171 are
        // outside.
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(160 + 25 + 11, 100));  // the far quad is 25 px wide
        Assert.NotEqual(new Color32(0, 0, 255, 255), Pixel(160 + 25 + 14, 100));
        Assert.NotEqual(new Color32(0, 0, 255, 255), Pixel(160 + 25 - 14, 100));
        Assert.NotEqual(new Color32(0, 255, 0, 255), Pixel(160, 100));
    }

    [Fact]
    public void A_frame_of_every_kind_of_renderer_through_an_image_effect_allocates_nothing()
    {
        var cam = MakeCamera();
        cam.Node.AddComponent<MaterialImageEffect>().ShaderName = BuiltinShaders.UIGrey;
        Quad("sprite", new Color32(255, 0, 0, 255), Vector3.Zero);
        var ps = new Node("fx").AddComponent<ParticleSystem>();
        ps.Emission.rateOverTime = 200;
        ps.ColorOverLifetime.enabled = true;
        ps.SizeOverLifetime.enabled = true;
        ps.Node.AddComponent<ParticleSystemRenderer>();
        var trail = new Node("trail").AddComponent<TrailRenderer>();
        var line = new Node("line").AddComponent<LineRenderer>();
        line.SetPositions([new(-1, 0, 0), new(1, 0.5f, 0), new(0, -0.5f, 0)]);
        var mesh = new Node("pie");
        mesh.AddComponent<MeshFilter>().Mesh = Mesh.Pie(0.5f, 16);
        mesh.AddComponent<MeshRenderer>();
        var canvas = MakeCanvas();
        Box(canvas.Node, "img", 20, 20).Node.AddComponent<Image>();
        Frames(60);                                    // particle and trail buffers reach their size

        var perFrame = new long[20];
        for (int i = 0; i < perFrame.Length; i++)
        {
            // Keeps the trail's node moving, so that the measured frames include a trail that
            // changes.
            trail.Node.LocalPosition = new Vector3(MathF.Sin(i), 0, 0);
            // Counts this thread's allocations only, and the span holds nothing but the frame:
            // perFrame is allocated beforehand and the message is built afterwards.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(1);
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(perFrame.All(b => b == 0), string.Join(" ", perFrame));
        // Guards against a pass with hardly anything emitted: the zero must hold with over 100
        // particles alive.
        Assert.True(ps.ParticleCount > 100);
    }
}
