/*
 * Pins down how a UIRect turns anchors, pivot, size and anchored position into a rectangle and a
 * node position, and how corners and screen points are mapped through it. The tests build a canvas
 * over the 320 x 200 screen, place rectangles on it with the base class's helpers and read the
 * results back. No frame is run between a change and the read, so the new layout must be visible
 * at once.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Serialization;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIRectTests : UITest
{
    // Parent: the canvas, 320 x 200 with its pivot at the centre, so its rect is (-160, -100, 320, 200).
    // Expected rect is in the child's own space (origin at its pivot); expected position is the child's local
    // position in the canvas (relative to the canvas's centre).
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        { "centred box", V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(100, 50), V(0, 0), new Rect(-50, -25, 100, 50), V(0, 0) },
        { "box moved", V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(100, 50), V(10, -20), new Rect(-50, -25, 100, 50), V(10, -20) },
        { "bottom-left anchor and pivot", V(0, 0), V(0, 0), V(0, 0), V(40, 30), V(5, 6), new Rect(0, 0, 40, 30), V(-155, -94) },
        { "top-right anchor and pivot", V(1, 1), V(1, 1), V(1, 1), V(40, 30), V(-5, -6), new Rect(-40, -30, 40, 30), V(155, 94) },
        { "stretched over the parent", V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(0, 0), new Rect(-160, -100, 320, 200), V(0, 0) },
        { "stretched with 10 inset each side", V(0, 0), V(1, 1), V(.5f, .5f), V(-20, -20), V(0, 0), new Rect(-150, -90, 300, 180), V(0, 0) },
        { "stretched, pivot bottom-left", V(0, 0), V(1, 1), V(0, 0), V(-20, -20), V(10, 10), new Rect(0, 0, 300, 180), V(-150, -90) },
        { "top strip 40 high", V(0, 1), V(1, 1), V(.5f, 1), V(0, 40), V(0, 0), new Rect(-160, -40, 320, 40), V(0, 100) },
        { "left half", V(0, 0), V(.5f, 1), V(.5f, .5f), V(0, 0), V(0, 0), new Rect(-80, -100, 160, 200), V(-80, 0) },
        { "anchors at quarters, pivot (0.25, 0.75)", V(.25f, .25f), V(.75f, .75f), V(.25f, .75f), V(0, 0), V(0, 0), new Rect(-40, -75, 160, 100), V(-40, 25) },
    };

    /// <summary>
    /// Size is the parent's size times the anchor span, plus the size delta, and the rect starts at
    /// minus pivot times size. With the anchors at quarters that is 320 x 0.5 = 160 by 200 x 0.5 =
    /// 100, starting at (-0.25 x 160, -0.75 x 100) = (-40, -75). The lower-left corner is at (-80,
    /// -50) on the canvas, which puts the pivot at (-40, 25).
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rect_and_local_position_follow_anchors_pivot_and_size(string what, Vector2 amin, Vector2 amax, Vector2 pivot,
        Vector2 size, Vector2 pos, Rect expectedRect, Vector2 expectedLocal)
    {
        var canvas = MakeCanvas();
        var r = Place(canvas.Node, what, amin, amax, pivot, size, pos);
        Assert.Equal(expectedRect, r.Rect);
        Assert.Equal(new Vector3(expectedLocal, 0), r.Node.LocalPosition);
        Assert.Equal(pos, r.AnchoredPosition);
    }

    [Fact]
    public void Corners_come_bottom_left_top_left_top_right_bottom_right_through_nested_scales()
    {
        // Canvas scale 2: 160 x 100 units over the 320 x 200 screen; its centre is the screen's centre.
        var canvas = MakeCanvas(scale: 2f);
        var panel = Box(canvas.Node, "panel", 100, 60, x: 10, y: 5);
        // The scale leaves the panel's own rect at 100 x 60, so the child is still anchored to
        // (-50, -30) in panel units.
        panel.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = Place(panel.Node, "child", V(0, 0), V(0, 0), V(0, 0), V(20, 10), V(4, 2));

        var local = new Vector3[4];
        child.GetLocalCorners(local);
        Assert.Equal([new(0, 0, 0), new(0, 10, 0), new(20, 10, 0), new(20, 0, 0)], local);

        // child's origin in panel space: (-50 + 4, -30 + 2); panel scale 0.5, then canvas scale 2, offset (160, 100) + 2 * (10, 5).
        var world = new Vector3[4];
        child.GetWorldCorners(world);
        Vector3 Screen(float x, float y) => new(160 + 2 * (10 + 0.5f * x), 100 + 2 * (5 + 0.5f * y), 0);
        // Traced: x = 160 + 2 x (10 - 23) = 134 and y = 100 + 2 x (5 - 14) = 82.
        Assert.Equal(Screen(-46, -28), world[0]);
        Assert.Equal(Screen(-46, -18), world[1]);
        Assert.Equal(Screen(-26, -18), world[2]);
        Assert.Equal(Screen(-26, -28), world[3]);
    }

    [Fact]
    public void Parent_resize_moves_and_stretches_children_keeping_their_anchored_positions()
    {
        var canvas = MakeCanvas();
        var panel = Box(canvas.Node, "panel", 200, 100);
        var strip = Place(panel.Node, "strip", V(0, 1), V(1, 1), V(.5f, 1), V(-10, 20), V(0, -5));
        var corner = Place(panel.Node, "corner", V(1, 0), V(1, 0), V(1, 0), V(30, 30), V(-2, 2));

        // The strip takes 300 - 10 = 290 of the new width and keeps its height of 20, as its
        // anchors meet vertically. Its pivot hangs 5 below the new top edge at 80, and the corner
        // box stays 2 in from the edges at 150 and -80.
        panel.SizeDelta = V(300, 160);

        Assert.Equal(new Rect(-145, -20, 290, 20), strip.Rect);
        Assert.Equal(new Vector3(0, 80 - 5, 0), strip.Node.LocalPosition);
        Assert.Equal(new Vector3(150 - 2, -80 + 2, 0), corner.Node.LocalPosition);
        Assert.Equal(V(-2, 2), corner.AnchoredPosition);

        // The canvas itself follows the screen; so does everything stretched on it.
        var full = Place(canvas.Node, "full", V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0));
        // Half the scale doubles the canvas in its own units: 320 / 0.5 by 200 / 0.5.
        canvas.ScaleFactor = 0.5f;
        Assert.Equal(new Rect(-320, -200, 640, 400), full.Rect);
    }

    [Fact]
    public void Size_along_an_axis_inset_from_an_edge_and_offsets()
    {
        var canvas = MakeCanvas();
        var panel = Box(canvas.Node, "panel", 200, 100);
        var a = Place(panel.Node, "a", V(0, 0), V(0.5f, 1), V(.5f, .5f), V(0, 0));

        a.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 150);
        Assert.Equal(150, a.Rect.width);
        Assert.Equal(V(50, 0), a.SizeDelta); // half the parent (100) plus 50
        Assert.Equal(V(0, 0), a.AnchorMin);

        var b = Box(panel.Node, "b", 10, 10);
        // The panel's top is at 50, so the box spans 15 to 45 and its centre pivot lands at 30.
        b.SetInsetAndSizeFromParentEdge(RectEdge.Top, 5, 30);
        var corners = new Vector3[4];
        b.GetLocalCorners(corners);
        Assert.Equal(30, b.Rect.height);
        Assert.Equal(50 - 5, b.Node.LocalPosition.Y + b.Rect.yMax); // top edge 5 below the panel's top

        var c = Place(panel.Node, "c", V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0));
        // Each offset moves one corner from its anchor and has to leave the other in place. From
        // the panel's corners (-100, -50) and (100, 50) they give (-90, -30) and (70, 10).
        c.OffsetMin = V(10, 20);
        c.OffsetMax = V(-30, -40);
        Assert.Equal(Rect.MinMax(-90, -30, 70, 10), RectInParent(c));
    }

    /// <summary>
    /// Takes the rect from its own space to the parent's by adding the pivot's position, which
    /// holds only while the node is neither scaled nor rotated.
    /// </summary>
    static Rect RectInParent(UIRect r)
    {
        var p = r.Node.LocalPosition;
        return new Rect(r.Rect.x + p.X, r.Rect.y + p.Y, r.Rect.width, r.Rect.height);
    }

    [Fact]
    public void Pivot_change_keeps_the_anchored_position_and_moves_the_rectangle()
    {
        var canvas = MakeCanvas();
        var r = Box(canvas.Node, "r", 100, 40, x: 10);
        // The anchored point stays at x = 10 and the box shifts around it: it spanned -40 to 60
        // and now spans 10 to 110.
        r.Pivot = V(0, 0);
        Assert.Equal(V(10, 0), r.AnchoredPosition);
        Assert.Equal(new Rect(0, 0, 100, 40), r.Rect);
        Assert.Equal(new Vector3(10, 0, 0), r.Node.LocalPosition);
    }

    [Fact]
    public void Anchored_position_reads_the_node_when_something_else_moves_it()
    {
        var canvas = MakeCanvas();
        var r = Place(canvas.Node, "r", V(0, 0), V(0, 0), V(0, 0), V(10, 10), V(5, 5));
        // The anchor is the canvas's bottom-left corner at (-160, -100), so a node at (-100, -50)
        // is (60, 50) away from it. The depth of 3 passes through unchanged.
        r.Node.LocalPosition = new Vector3(-100, -50, 3);
        Assert.Equal(V(60, 50), r.AnchoredPosition);
        Assert.Equal(new Vector3(60, 50, 3), r.AnchoredPosition3D);

        // A copy keeps the moved place, not the value first stored.
        var copy = Node.Instantiate(r.Node, canvas.Node);
        Assert.Equal(V(60, 50), copy.GetComponent<UIRect>()!.AnchoredPosition);
    }

    [Fact]
    public void Rectangles_load_from_files_and_lay_out_when_the_scene_wakes()
    {
        var scene = Scenes.Active;
        SceneFile.LoadJsonInto(scene, """
        { "roots": [ { "name": "Canvas", "components": [ { "type": "Engine.UI.Canvas" } ],
            "children": [ { "name": "Panel", "components": [ { "type": "Engine.UI.UIRect",
              "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [-20, 30], "anchoredPosition": [0, 8] } ] } ] } ] }
        """, "test.scene");
        var panel = Node.FindActive("Canvas/Panel")!.GetComponent<UIRect>()!;
        // The strip is 320 - 20 wide, with its pivot on its lower edge, 8 above the canvas's
        // bottom at -100.
        Assert.Equal(new Rect(-150, 0, 300, 30), panel.Rect);
        Assert.Equal(new Vector3(0, -100 + 8, 0), panel.Node.LocalPosition);
        Assert.DoesNotContain(Logged, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_for_overlays_and_cameras()
    {
        var overlay = MakeCanvas();
        var box = Box(overlay.Node, "box", 100, 50, x: 20, y: 10); // centre at screen (180, 110)
        Assert.True(box.ScreenPointToLocalPoint(V(190, 100), null, out var local));
        Assert.Equal(V(10, -10), local);
        // The box covers 130 to 230 by 85 to 135 on the screen, so these points lie one pixel
        // inside or outside its edges.
        Assert.True(box.ContainsScreenPoint(V(131, 86), null));
        Assert.False(box.ContainsScreenPoint(V(129, 86), null));
        Assert.False(box.ContainsScreenPoint(V(180, 136), null));

        // A perspective camera at the origin looking along +z; the canvas stands 100 units in front.
        var camNode = new Node("camera");
        var cam = camNode.AddComponent<Camera>();
        // At 90 degrees the view is 2 x 100 x tan 45 = 200 units high at the plane distance of
        // 100, which matches the screen's 200 pixels.
        cam.FieldOfView = 90f;
        var canvas = MakeCanvas("camera canvas");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 100f;
        var inner = Box(canvas.Node, "inner", 100, 50, x: 20, y: 10);
        Assert.Equal(new Vector3(0, 0, 100), canvas.Node.Position);
        // One canvas unit is one pixel at the plane, so the same screen point lands on the same local point.
        Assert.True(inner.ScreenPointToLocalPoint(V(190, 100), cam, out var viaCamera));
        Assert.Equal(10f, viaCamera.X, 3);
        Assert.Equal(-10f, viaCamera.Y, 3);
        var corners = new Vector3[4];
        inner.GetWorldCorners(corners);
        var s = UIRect.WorldToScreenPoint(cam, corners[2]);
        // Corner 2 is the top right: the centre (180, 110) plus half the size (50, 25).
        Assert.Equal(230f, s.X, 3);
        Assert.Equal(135f, s.Y, 3);
    }
}
