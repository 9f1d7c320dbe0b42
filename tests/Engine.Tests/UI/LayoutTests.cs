/*
 * Builds small node trees on a canvas, runs frames, and compares where layout groups, grids and
 * fitters put their children with numbers worked out by hand. Group and Child make the rects,
 * Vertical adds a column group with fixed padding and spacing, and At reads the result back as
 * offsets from the parent's top-left corner. A changed setting reaches the rects only when Frames
 * runs the layout pass or a rebuild is forced, so a test sets up, steps, then reads. LayoutUtility
 * queries answer from the components themselves and can be asked without a frame.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Layout groups and fitters against positions worked out by hand (offsets from the group's top-left corner).</summary>
public sealed class LayoutTests : UITest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no nodes carry over from one theory row to
    /// the next. A field initialiser runs before any base constructor body, so MakeCanvas cannot
    /// rely on state set up there.
    /// </summary>
    readonly Canvas _canvas = MakeCanvas();

    /// <summary>
    /// Both anchors sit at one point, so the size passed in is the group's real size, whatever the
    /// canvas measures.
    /// </summary>
    UIRect Group(float w, float h) => Place(_canvas.Node, "Group", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h));

    /// <summary>
    /// A size left at -1 counts as not given. The rect starts 10 x 10 at the parent's centre, and
    /// an axis the group does not control keeps its SizeDelta.
    /// </summary>
    static UIRect Child(UIRect parent, string name, float minW = -1, float prefW = -1, float flexW = -1, float minH = -1, float prefH = -1, float flexH = -1)
    {
        var r = Place(parent.Node, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 10));
        var e = r.Node.AddComponent<LayoutElement>();
        e.MinWidth = minW; e.PreferredWidth = prefW; e.FlexibleWidth = flexW;
        e.MinHeight = minH; e.PreferredHeight = prefH; e.FlexibleHeight = flexH;
        return r;
    }

    /// <summary>Left and top offsets from the parent's top-left corner, width and height, rounded to 0.001.</summary>
    static (float Left, float Top, float W, float H) At(UIRect child)
    {
        // The parent must carry a UIRect. Both rects are measured from their own pivots, so adding
        // the local position brings the child's edges into the parent's space. Y points up, so the
        // top offset is a subtraction: in a 300 high group a child whose top edge is at 295 gives
        // 5. Scale and rotation are not counted.
        var p = child.Node.Parent!.GetComponent<UIRect>()!.Rect;
        var lp = child.Node.LocalPosition;
        var r = child.Rect;
        // Rounding lets the tuples be compared for exact equality with literals such as 28.667f.
        static float R(float v) => MathF.Round(v * 1000) / 1000;
        return (R(lp.X + r.xMin - p.xMin), R(p.yMax - (lp.Y + r.yMax)), R(r.width), R(r.height));
    }

    VerticalLayoutGroup Vertical(UIRect g, TextAnchor align = TextAnchor.UpperLeft, bool expandH = false, bool controlH = true)
    {
        var v = g.Node.AddComponent<VerticalLayoutGroup>();
        // The expected numbers build on these: a 200 wide group has 180 inside, the first child
        // starts at 5, and the second at 5 + first height + 4.
        v.Padding = new RectOffset(10, 10, 5, 5);
        v.Spacing = 4;
        v.ChildAlignment = align;
        // With this on, a child preferring 100 would be stretched to the 180 inside.
        v.ChildForceExpandWidth = false;
        v.ChildForceExpandHeight = expandH;
        v.ChildControlHeight = controlH;
        return v;
    }

    // Two children preferring 100 x 40 and 250 x 60 (wider than the 180 inside the padding).
    [Theory]
    [InlineData(TextAnchor.UpperLeft, false, 300, 10, 5, 100, 40, 10, 49, 180, 60)]
    [InlineData(TextAnchor.MiddleCenter, false, 300, 50, 98, 100, 40, 10, 142, 180, 60)]
    // Expanding: the 186 beyond the preferred 114 is shared, 93 each.
    [InlineData(TextAnchor.UpperLeft, true, 300, 10, 5, 100, 133, 10, 142, 180, 153)]
    // Too little room (80): sizes go from minimum (20 each) towards preferred by (80 - 54) / (114 - 54).
    [InlineData(TextAnchor.UpperLeft, false, 80, 10, 5, 100, 28.667f, 10, 37.667f, 180, 37.333f)]
    public void A_vertical_group_stacks_with_padding_spacing_and_alignment(TextAnchor align, bool expand, float height,
        float l0, float t0, float w0, float h0, float l1, float t1, float w1, float h1)
    {
        // Centred case: the block is 5 + 40 + 4 + 60 + 5 = 114 high, so it starts at (300 - 114) /
        // 2 = 93 and the first child at 98; its left is 10 + (180 - 100) / 2 = 50. Cramped case:
        // the factor is 26 / 60 = 0.433, giving 20 + 0.433 x 20 = 28.667 and 20 + 0.433 x 40 =
        // 37.333.
        var g = Group(200, height);
        Vertical(g, align, expand);
        var a = Child(g, "A", prefW: 100, minH: 20, prefH: 40);
        var b = Child(g, "B", prefW: 250, minH: 20, prefH: 60);
        Frames(1);
        Assert.Equal((l0, t0, w0, h0), At(a));
        Assert.Equal((l1, t1, w1, h1), At(b));
    }

    [Fact]
    public void Without_size_control_children_keep_their_size_and_are_only_placed()
    {
        var g = Group(200, 300);
        Vertical(g, TextAnchor.UpperCenter, controlH: false);
        var a = Child(g, "A", prefW: 100);
        var b = Child(g, "B", prefW: 100);
        // Heights come from SizeDelta here, while the width of 10 still gives way to the preferred
        // 100. B's top is 5 + 30 + 4 = 39, and 5 + 60 + 4 = 69 once A has grown.
        a.SizeDelta = new Vector2(10, 30);
        b.SizeDelta = new Vector2(10, 50);
        Frames(1);
        Assert.Equal((50f, 5f, 100f, 30f), At(a));
        Assert.Equal((50f, 39f, 100f, 50f), At(b));
        // Resizing a child lays the group out again.
        a.SizeDelta = new Vector2(100, 60);
        Frames(1);
        Assert.Equal(69f, At(b).Top);
    }

    // Widths preferring 50 each with flexibility 1, 2 and 0 in 300 with spacing 10: 130 to share, 43.33 per unit.
    [Theory]
    [InlineData(false, 0, 93.333f, 103.333f, 136.667f, 250, 50)]
    [InlineData(true, 206.667f, 93.333f, 60, 136.667f, 0, 50)]
    public void A_horizontal_group_gives_the_room_left_to_flexible_children(bool reverse, float la, float wa, float lb, float wb, float lc, float wc)
    {
        var g = Group(300, 100);
        var h = g.Node.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.ChildForceExpandWidth = false;
        // Reversing swaps the order of placement but not the shares: C at 0, B at 50 + 10 = 60, A
        // at 60 + 136.667 + 10 = 206.667.
        h.ReverseArrangement = reverse;
        var a = Child(g, "A", prefW: 50, flexW: 1);
        var b = Child(g, "B", prefW: 50, flexW: 2);
        var c = Child(g, "C", prefW: 50, flexW: 0);
        Frames(1);
        Assert.Equal((la, 0f, wa, 100f), At(a)); // across: force-expanded height fills the group
        Assert.Equal((lb, wb), (At(b).Left, At(b).W));
        Assert.Equal((lc, wc), (At(c).Left, At(c).W));
        // The group reports the sum along its axis, 3 x 50 + 2 x 10 = 170, and the children's
        // flexibilities added up, 1 + 2 + 0.
        Assert.Equal(170, h.PreferredWidth);
        Assert.Equal(3, h.FlexibleWidth);
    }

    [Fact]
    public void Inactive_children_and_those_ignoring_layout_leave_no_gap()
    {
        var g = Group(200, 300);
        Vertical(g);
        var a = Child(g, "A", prefH: 40);
        var gone = Child(g, "Gone", prefH: 40);
        var free = Child(g, "Free", prefH: 40);
        var b = Child(g, "B", prefH: 40);
        // Free adds neither its height nor a spacing, so B is third in line: 5 + 40 + 4 + 40 + 4 =
        // 93.
        free.Node.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        Frames(1);
        Assert.Equal(93f, At(b).Top);
        // Deactivating a child must itself cause a new layout; B then moves up by 44, a height and
        // a spacing.
        gone.Node.SetActive(false);
        Frames(1);
        Assert.Equal(49f, At(b).Top);
        Assert.Equal(5f, At(a).Top);
    }

    // Seven 50 x 40 cells, spacing 10 x 5, in 250 x 200: four fit across, so two rows.
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.Flexible, TextAnchor.UpperLeft, 5, 60, 45)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.Flexible, TextAnchor.UpperLeft, 0, 0, 0)]
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, GridConstraint.Flexible, TextAnchor.UpperLeft, 0, 180, 45)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, GridConstraint.Flexible, TextAnchor.UpperLeft, 3, 0, 135)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, GridConstraint.Flexible, TextAnchor.UpperLeft, 5, 60, 45)]
    // Three columns, so three rows; the 170 x 130 block centred.
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, TextAnchor.MiddleCenter, 5, 160, 80)]
    public void A_grid_fills_lines_from_its_start_corner(GridCorner corner, GridAxis axis, GridConstraint constraint, TextAnchor align, int index, float left, float top)
    {
        var g = Group(250, 200);
        var grid = g.Node.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 5);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.Constraint = constraint;
        // Counts only under the fixed constraint: the flexible rows expect four to a line, since 4
        // x 50 + 3 x 10 = 230 fits 250 and, going down, 4 x 40 + 3 x 5 = 175 fits 200.
        grid.ConstraintCount = 3;
        grid.ChildAlignment = align;
        var cells = new List<UIRect>();
        for (int i = 0; i < 7; i++) cells.Add(Place(g.Node, $"Cell{i}", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(1, 1)));
        Frames(1);
        // Cells step by 60 across and 45 down. LowerRight starts at the corner of the block, not
        // of the group: 3 x 60 = 180. Centred, the block starts at (40, 35), so cell 5, in column
        // 2 of row 1, is at 40 + 120 and 35 + 45.
        Assert.Equal((left, top, 50f, 40f), At(cells[index]));
    }

    [Fact]
    public void A_grid_prefers_a_square_block_and_needs_the_rows_its_width_allows()
    {
        var g = Group(250, 200);
        var grid = g.Node.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 5);
        for (int i = 0; i < 7; i++) Place(g.Node, $"Cell{i}", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(1, 1));
        Frames(1);
        Assert.Equal(170, LayoutUtility.GetPreferredWidth(g)); // ceil(sqrt 7) = 3 columns
        // The minimum is a single column, whereas the height below follows from the group's actual
        // width: 2 x 40 + 5 = 85.
        Assert.Equal(50, LayoutUtility.GetMinWidth(g));
        Assert.Equal(85, LayoutUtility.GetPreferredHeight(g));  // 4 columns fit 250: 2 rows
    }

    [Fact]
    public void A_content_size_fitter_sizes_a_group_to_what_its_children_prefer()
    {
        var g = Group(10, 10);
        Vertical(g);
        Child(g, "A", prefW: 100, prefH: 40);
        Child(g, "B", prefW: 250, prefH: 60);
        var fitter = g.Node.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        // No child gives a minimum width, so only the padding of 10 + 10 remains; the preferred
        // width is the widest child plus padding, 250 + 20 = 270.
        fitter.HorizontalFit = FitMode.MinSize;
        Frames(1);
        Assert.Equal(new Vector2(20, 114), g.Rect.size);
        fitter.HorizontalFit = FitMode.PreferredSize;
        Frames(1);
        Assert.Equal(new Vector2(270, 114), g.Rect.size);
    }

    [Fact]
    public void The_highest_priority_element_sets_each_size_and_unset_values_fall_through()
    {
        var tex = new Texture(64, 64, "t");
        var r = Place(_canvas.Node, "Pic", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(1, 1));
        var image = r.Node.AddComponent<Image>();
        image.Sprite = new Sprite(tex, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 100, Vector4.Zero);
        Assert.Equal((64f, 32f), (LayoutUtility.GetPreferredWidth(r), LayoutUtility.GetPreferredHeight(r)));
        // The element outranks the image where it gives a value. Its preferred height is unset, so
        // the image's 32 is taken and then raised to the minimum of 50.
        var e = r.Node.AddComponent<LayoutElement>();
        e.PreferredWidth = 30;
        e.MinHeight = 50; // preferred is never below minimum
        Assert.Equal((30f, 50f), (LayoutUtility.GetPreferredWidth(r), LayoutUtility.GetPreferredHeight(r)));
        // A disabled element no longer counts, and the image's own width is back.
        e.Enabled = false;
        Assert.Equal(64f, LayoutUtility.GetPreferredWidth(r));
    }

    [Fact]
    public void Layout_runs_in_the_frames_layout_pass_or_at_once_when_asked()
    {
        var g = Group(200, 300);
        Vertical(g);
        var a = Child(g, "A", prefH: 40);
        var b = Child(g, "B", prefH: 40);
        Frames(1);
        // Setting a size only marks the layout; B stays at 5 + 40 + 4 until a pass runs.
        a.Node.GetComponent<LayoutElement>()!.PreferredHeight = 100;
        Assert.Equal(49f, At(b).Top);      // not yet
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        Assert.Equal(109f, At(b).Top);     // at once
        a.Node.GetComponent<LayoutElement>()!.PreferredHeight = 10;
        Frames(1);
        Assert.Equal(19f, At(b).Top);      // in the next frame's pass
        Assert.False(LayoutRebuilder.HasPending); // what layout changed marked nothing again
    }

    [Fact]
    public void Nested_groups_lay_out_inner_sizes_first()
    {
        // A column of two rows; each row is a horizontal group whose preferred height is its tallest child.
        var g = Group(200, 300);
        Vertical(g);
        var rows = new UIRect[2];
        for (int i = 0; i < 2; i++)
        {
            rows[i] = Place(g.Node, $"Row{i}", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(1, 1));
            var h = rows[i].Node.AddComponent<HorizontalLayoutGroup>();
            // Only height expansion is turned off. A row still takes spare width, so it is 180
            // wide although its children prefer 40 together.
            h.ChildForceExpandHeight = false;
            Child(rows[i], "X", prefW: 20, prefH: 30 + i * 20);
            Child(rows[i], "Y", prefW: 20, prefH: 15);
        }
        Frames(1);
        // The column can place the second row only once the first row's height is known: 5 + 30 +
        // 4 = 39.
        Assert.Equal((10f, 5f, 180f, 30f), At(rows[0]));
        Assert.Equal((10f, 39f, 180f, 50f), At(rows[1]));
    }
}
