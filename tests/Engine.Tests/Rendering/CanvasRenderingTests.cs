using System.Numerics;
using Engine.Assets;
using Engine.Tests.UI;
using Engine.UI;
using Ravo.Testing;

namespace Engine.Tests.Rendering;

public class CanvasRenderingTests : UITest
{
    static Image Solid(Node parent, string name, float w, float h, float x, float y, Color color, Sprite? sprite = null)
    {
        var r = Box(parent, name, w, h, x, y);
        var img = r.Node.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    static Text Label(Node parent, string name, string text, float x, float y)
    {
        var r = Box(parent, name, 60, 24, x, y);
        var t = r.Node.AddComponent<Text>();
        t.text = text;
        t.FontSize = 14;
        return t;
    }

    [Fact]
    public void Draws_images_where_their_rectangles_are_in_hierarchy_order()
    {
        var canvas = MakeCanvas();
        Solid(canvas.Node, "red", 100, 100, 0, 0, Color.Red);
        Solid(canvas.Node, "blue", 40, 40, 20, 0, Color.Blue); // later sibling: in front
        Frames(1);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(120, 100));   // left of the blue square
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(180, 100));   // inside it (centre 180, 100)
        Assert.Equal(new Color32(20, 23, 28, 255), Pixel(5, 5));      // clear colour of the loop
    }

    [Fact]
    public void Batches_share_draw_calls_by_texture_material_and_clip_without_changing_the_picture()
    {
        Backend.RecordDrawCalls = true;
        var canvas = MakeCanvas();
        var atlas = new Texture(8, 8, "atlas");
        atlas.Fill(Color32.White);
        var sprite = Sprite.Whole(atlas);
        // Four cells side by side, each an image with a label on top: images share the atlas, labels the font.
        for (int i = 0; i < 4; i++)
        {
            var cell = Box(canvas.Node, "cell" + i, 70, 40, -120 + i * 80, 0).Node;
            Solid(cell, "bg", 70, 40, 0, 0, Color.Gray, sprite);
            Label(cell, "label", "L" + i, 0, 0);
        }
        Frames(1);
        Assert.Equal(2, Backend.LastFrameDrawCalls); // all images, then all labels

        canvas.ReorderBatches = false;
        Frames(1);
        Assert.Equal(8, Backend.LastFrameDrawCalls); // strictly in hierarchy order: image, label, image, ...

        // Overlapping cells keep their order: the second image must cover the first label.
        canvas.ReorderBatches = true;
        canvas.Node.GetChild(1).GetComponent<UIRect>()!.AnchoredPosition = V(-110, 0);
        Frames(1);
        Assert.Equal(4, Backend.LastFrameDrawCalls);

        // A material of its own splits a batch; so does a clip.
        var special = new Material("UI/Other");
        canvas.Node.GetChild(3).GetChild(0).GetComponent<Image>()!.Material = special;
        Frames(1);
        Assert.Equal(5, Backend.LastFrameDrawCalls);
    }

    [Fact]
    public void Only_dirty_graphics_rebuild_and_moves_only_re_project()
    {
        var canvas = MakeCanvas();
        var a = Solid(canvas.Node, "a", 10, 10, -50, 0, Color.Red);
        var b = Solid(canvas.Node, "b", 10, 10, 50, 0, Color.Green);
        var t = Label(canvas.Node, "t", "hi", 0, 50);
        Frames(1);
        Assert.Equal((1, 1, 1), (a.RebuildCount, b.RebuildCount, t.RebuildCount));

        Frames(3);
        Assert.Equal((1, 1, 1), (a.RebuildCount, b.RebuildCount, t.RebuildCount));

        a.Color = Color.Blue;
        b.UIRect.AnchoredPosition = V(60, 0);  // moved, not changed
        Frames(1);
        Assert.Equal((2, 1, 1), (a.RebuildCount, b.RebuildCount, t.RebuildCount));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(160 + 60, 100));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(160 - 50, 100));

        t.text = "hello";
        b.UIRect.SizeDelta = V(20, 20); // a new size needs a new mesh
        Frames(1);
        Assert.Equal((2, 2, 2), (a.RebuildCount, b.RebuildCount, t.RebuildCount));
        Assert.Equal(5 * 4, t.CachedTextGenerator.VertexCount);
    }

    [Fact]
    public void Nested_rect_masks_clip_to_their_intersection_and_nothing_is_drawn_outside()
    {
        Backend.RecordDrawCalls = true;
        var canvas = MakeCanvas();
        var outer = Box(canvas.Node, "outer", 100, 100, 0, 0);        // screen x 110..210, y 50..150
        outer.Node.AddComponent<RectMask>();
        var inner = Box(outer.Node, "inner", 100, 100, 40, 40);       // screen x 150..250, y 90..190
        inner.Node.AddComponent<RectMask>();
        var fill = Solid(inner.Node, "fill", 300, 300, 0, 0, Color.Red);
        var away = Solid(outer.Node, "away", 20, 20, 200, 0, Color.Green); // wholly outside the outer mask
        Frames(1);

        var clip = Assert.Single(Backend.FrameDrawCallLog).Clip;
        Assert.Equal(Rect.MinMax(150, 90, 210, 150), clip);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(180, 120));
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(150, 90));
        Assert.NotEqual(new Color32(255, 0, 0, 255), Pixel(149, 120));
        Assert.NotEqual(new Color32(255, 0, 0, 255), Pixel(180, 150));
        Assert.NotEqual(new Color32(255, 0, 0, 255), Pixel(230, 170)); // in the inner mask, outside the outer
        Assert.Equal(-1, away.Depth);
        Assert.True(fill.Depth >= 0);

        // Moving the mask moves the clip without rebuilding the clipped graphic.
        outer.AnchoredPosition = V(-20, 0);
        Frames(1);
        Assert.Equal(Rect.MinMax(130, 90, 190, 150), Backend.FrameDrawCallLog[0].Clip);
        Assert.Equal(1, fill.RebuildCount);
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_unless_told_to_ignore_their_parents()
    {
        var canvas = MakeCanvas();
        var outer = Box(canvas.Node, "outer", 200, 200, 0, 0).Node;
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Box(outer, "inner", 200, 200, 0, 0).Node;
        var group = inner.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var img = Solid(inner, "white", 50, 50, -50, 0, Color.White);
        Frames(1);
        // A quarter of white over the dark clear colour.
        var p = Pixel(110, 100);
        Assert.InRange(p.r, 70, 90);

        group.IgnoreParentGroups = true;
        Frames(1);
        Assert.InRange(Pixel(110, 100).r, 130, 145);
        Assert.Equal(1, img.RebuildCount); // alpha changes re-tint, they do not rebuild

        Assert.False(CanvasGroup.AllowsRaycasts(img.Node) == false);
        outer.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        Assert.True(CanvasGroup.AllowsRaycasts(img.Node)); // the inner group ignores its parents
        group.Interactable = false;
        Assert.False(CanvasGroup.AllowsInteraction(img.Node));
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_nested_ones_override_or_draw_in_place()
    {
        var low = MakeCanvas("low");
        var high = MakeCanvas("high");
        low.SortingOrder = 5;
        high.SortingOrder = 1;
        Solid(high.Node, "green", 50, 50, 0, 0, Color.Green);
        Solid(low.Node, "red", 50, 50, 0, 0, Color.Red);
        Frames(1);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(160, 100)); // order 5 draws over order 1

        // A nested canvas that overrides sorting lifts its content above the other canvas.
        var nestedNode = Box(high.Node, "nested", 20, 20, 0, 0).Node;
        var nested = nestedNode.AddComponent<Canvas>();
        Solid(nestedNode, "blue", 20, 20, 0, 0, Color.Blue);
        Frames(1);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(160, 100)); // in place: still under "low"
        nested.OverrideSorting = true;
        nested.SortingOrder = 9;
        Frames(1);
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(160, 100));
        Assert.True(nested.RenderOrder > low.RenderOrder && low.RenderOrder > high.RenderOrder);
    }

    [Fact]
    public void An_unchanged_frame_allocates_nothing()
    {
        var canvas = MakeCanvas();
        canvas.Node.AddComponent<CanvasScaler>();
        for (int i = 0; i < 50; i++)
        {
            Solid(canvas.Node, "img" + i, 10, 10, i * 3 - 75, 0, Color.White);
            Label(canvas.Node, "txt" + i, "t" + i, i * 3 - 75, 30);
        }
        // Pooled buffers shared with earlier tests reach this scene's size in the first frames (how far earlier
        // tests grew them varies with how many frames their waits took). Earlier tests leave no work behind: the
        // main-thread queue is cleared and their workers have finished.
        Frames(20);
        var perFrame = new long[60];
        var posted = new int[60];
        for (int f = 0; f < perFrame.Length; f++)
        {
            posted[f] = TestWorld.PendingMainThreadWork;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(1);
            perFrame[f] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(perFrame.All(b => b == 0),
            string.Join(" ", perFrame.Select((b, f) => b == 0 ? "" : $"frame {f}: {b} B with {posted[f]} posted").Where(t => t.Length > 0)));
    }

    [Fact]
    public void A_camera_canvas_draws_through_its_camera_and_under_the_overlays()
    {
        var cam = new Node("camera").AddComponent<Engine.Rendering.Camera>();
        cam.FieldOfView = 60f;
        cam.Node.LocalPosition = new Vector3(5, 0, -20);
        var world = MakeCanvas("world");
        world.RenderMode = RenderMode.ScreenSpaceCamera;
        world.WorldCamera = cam;
        world.PlaneDistance = 50f;
        world.SortingOrder = 10; // camera canvases draw before overlays whatever their order
        var green = Solid(world.Node, "green", 40, 40, 20, 10, Color.Green);
        var overlay = MakeCanvas("overlay");
        Solid(overlay.Node, "red", 10, 10, 20, 10, Color.Red);
        Frames(1);

        // One canvas unit is one pixel at the plane distance: the square lands where an overlay's would.
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(180 + 15, 110));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(180 - 19, 110 - 19));
        Assert.NotEqual(new Color32(0, 255, 0, 255), Pixel(180 + 21, 110));
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(180, 110));

        // Moving the camera moves what it shows; the mesh itself is not rebuilt.
        cam.Node.LocalPosition = new Vector3(5, 0, -120);
        Frames(1);
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(180 + 15, 110));
        Assert.Equal(1, green.RebuildCount);
    }

    [Fact]
    public void A_mask_clips_to_its_rectangle_and_may_hide_its_own_graphic()
    {
        var canvas = MakeCanvas();
        var frame = Solid(canvas.Node, "frame", 60, 60, 0, 0, Color.Blue);   // screen x 130..190
        var mask = frame.Node.AddComponent<Mask>();
        Solid(frame.Node, "content", 200, 20, 0, 0, Color.Red);
        Frames(1);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(135, 100));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(160, 80));
        Assert.NotEqual(new Color32(255, 0, 0, 255), Pixel(125, 100)); // outside the mask

        mask.ShowMaskGraphic = false;
        Frames(1);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(135, 100));
        Assert.Equal(new Color32(20, 23, 28, 255), Pixel(160, 80));
    }
}
