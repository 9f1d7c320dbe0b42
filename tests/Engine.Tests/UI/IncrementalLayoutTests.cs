/*
 * Compares the layout that a frame reaches by itself with one forced over the whole list, and
 * counts how much calculation a single change costs. Build makes a list of rows, nested columns, a
 * shared panel and a grid, and records the parts that can be edited. The random test applies a few
 * edits, runs a frame, takes a snapshot, forces a full layout and compares. The counting test
 * relies on a Counter on each row, whose total has to be cleared after the first layout.
 */
using System.Numerics;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The frame's layout pass visits only what a change can affect, and lands where a full layout lands.</summary>
public sealed class IncrementalLayoutTests : UITest
{
    /// <summary>Counts the horizontal calculations of the node it sits on.</summary>
    sealed class Counter : Behaviour, ILayoutElement
    {
        /// <summary>
        /// Static, so the counters of all rows add to one total. It outlives a test, which is why
        /// Build sets it to zero.
        /// </summary>
        public static int Calculations;
        public void CalculateLayoutInputHorizontal() => Calculations++;
        public void CalculateLayoutInputVertical() { }
        public float MinWidth => -1;
        public float PreferredWidth => -1;
        public float FlexibleWidth => -1;
        public float MinHeight => -1;
        public float PreferredHeight => -1;
        public float FlexibleHeight => -1;
        public int LayoutPriority => -1;
    }

    /// <summary>
    /// Holds each rectangle made by Add in order of creation, so an index means the same node in
    /// two snapshots.
    /// </summary>
    readonly List<UIRect> _all = new();
    /// <summary>
    /// Holds the row names and the lines of nested columns, so an index here is not a row number.
    /// </summary>
    readonly List<Text> _texts = new();
    /// <summary>
    /// Holds the row icons and the panel's shares; the other layout elements are not edited at
    /// random.
    /// </summary>
    readonly List<LayoutElement> _elements = new();
    readonly List<Node> _rows = new();
    UIRect _list = null!;
    GridLayoutGroup _grid = null!;

    UIRect Add(Node parent, string name)
    {
        var r = new Node(name, parent).AddComponent<UIRect>();
        _all.Add(r);
        return r;
    }

    void Build(int rows)
    {
        Counter.Calculations = 0;
        var canvas = MakeCanvas();
        _list = Add(canvas.Node, "List");
        // With anchors and pivot at the top left, the list's top edge stays put while the fitter
        // changes its height, so added height pushes later rows down.
        _list.AnchorMin = _list.AnchorMax = _list.Pivot = new Vector2(0, 1);
        _list.SizeDelta = new Vector2(220, 0);
        var column = _list.Node.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(4, 4, 4, 4);
        column.Spacing = 2;
        column.ChildForceExpandHeight = false;
        _list.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < rows; i++)
        {
            var row = Add(_list.Node, "Row" + i);
            _rows.Add(row.Node);
            row.Node.AddComponent<Counter>();
            var line = row.Node.AddComponent<HorizontalLayoutGroup>();
            line.Spacing = 4;
            line.ChildAlignment = TextAnchor.MiddleLeft;
            line.ChildForceExpandWidth = false;
            line.ChildForceExpandHeight = false;
            var icon = Add(row.Node, "Icon").Node.AddComponent<LayoutElement>();
            icon.PreferredWidth = 16 + i % 3 * 4;
            icon.PreferredHeight = 16;
            _elements.Add(icon);
            var name = Add(row.Node, "Name").Node.AddComponent<Text>();
            // Long and short names alternate, so rows that wrap stand beside rows that do not.
            name.text = i % 2 == 0 ? "a name long enough to wrap in the row" : "short";
            name.Node.AddComponent<LayoutElement>().FlexibleWidth = 1;
            _texts.Add(name);
            // Rows 1, 5, 9 and so on get the inner column, and each adds two more entries to
            // _texts.
            if (i % 4 == 1)
            {
                // A nested column inside the row.
                var inner = Add(row.Node, "Inner");
                inner.Node.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
                for (int k = 0; k < 2; k++)
                {
                    var t = Add(inner.Node, "Line" + k).Node.AddComponent<Text>();
                    t.text = "x" + k;
                    _texts.Add(t);
                }
            }
        }
        // A panel of fixed height shares it out: one child's change resizes its siblings, whose rows re-centre.
        var panel = Add(_list.Node, "Panel");
        panel.Node.AddComponent<LayoutElement>().PreferredHeight = 120;
        var shares = panel.Node.AddComponent<VerticalLayoutGroup>();
        shares.ChildForceExpandHeight = true;
        for (int k = 0; k < 3; k++)
        {
            var share = Add(panel.Node, "Share" + k);
            var e = share.Node.AddComponent<LayoutElement>();
            e.PreferredHeight = 20;
            _elements.Add(e);
            var centred = share.Node.AddComponent<HorizontalLayoutGroup>();
            centred.ChildAlignment = TextAnchor.MiddleLeft;
            // The dot keeps its own height of 10, so its position depends on the height its share
            // was given. A pass that resized a share without visiting its content would leave the
            // dot off centre.
            centred.ChildControlHeight = false;
            var dot = Add(share.Node, "Dot").Node.AddComponent<LayoutElement>();
            dot.PreferredWidth = 10;
            dot.Node.GetComponent<UIRect>()!.SizeDelta = new Vector2(10, 10);
        }
        var gridRect = Add(_list.Node, "Grid");
        _grid = gridRect.Node.AddComponent<GridLayoutGroup>();
        _grid.CellSize = new Vector2(30, 20);
        for (int k = 0; k < 7; k++) Add(gridRect.Node, "Cell" + k);
    }

    /// <summary>
    /// Makes one random change. Every choice comes from the generator passed in, so a seed repeats
    /// the same run of edits.
    /// </summary>
    void Edit(Random rng)
    {
        switch (rng.Next(8))
        {
            // Text changes have two of the eight cases. A third of them empty the text; the rest
            // write 1 to 39 characters, with spaces put in as places to wrap: eight w's become "ww
            // www w".
            case 0: case 1: _texts[rng.Next(_texts.Count)].text = rng.Next(3) == 0 ? "" : new string('w', rng.Next(1, 40)).Replace("wwww", "ww w"); break;
            case 2: _elements[rng.Next(_elements.Count)].PreferredWidth = rng.Next(8, 60); break;
            case 3: _elements[rng.Next(_elements.Count)].PreferredHeight = rng.Next(8, 50); break;
            // Switches a row off, or on again if an earlier edit switched it off, so rows leave
            // and rejoin the layout.
            case 4: { var r = _rows[rng.Next(_rows.Count)]; r.SetActive(!r.ActiveSelf); break; }
            case 5: _list.SizeDelta = _list.SizeDelta with { X = rng.Next(120, 300) }; break;
            case 6: _texts[rng.Next(_texts.Count)].FontSize = rng.Next(10, 20); break;
            case 7: _grid.CellSize = new Vector2(rng.Next(20, 50), 20); break;
        }
    }

    List<(Vector3 Position, Rect Rect)> Snapshot()
    {
        var list = new List<(Vector3, Rect)>(_all.Count);
        foreach (var r in _all) list.Add((r.Node.LocalPosition, r.Rect));
        return list;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_edits_lay_out_as_a_full_layout_does(int seed)
    {
        var rng = new Random(seed);
        Build(12);
        Frames(1);
        for (int step = 0; step < 80; step++)
        {
            // One to three edits share a frame, so changes that affect each other also meet in a
            // single pass.
            for (int k = rng.Next(1, 4); k > 0; k--) Edit(rng);
            Frames(1);
            // Taken before the forced layout, which writes to the same rectangles and would hide a
            // difference.
            var incremental = Snapshot();
            LayoutRebuilder.ForceRebuildLayoutImmediate(_list);
            var full = Snapshot();
            for (int i = 0; i < full.Count; i++)
                Assert.True(full[i] == incremental[i], $"seed {seed} step {step}: {_all[i].Node.Name} under {_all[i].Node.Parent!.Name} at {incremental[i]}, a full layout puts it at {full[i]}");
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void One_text_change_calculates_only_its_own_row()
    {
        Build(40);
        Frames(1);
        // The first layout has counted the rows too; clearing the total here leaves just the work
        // caused by the edit.
        Counter.Calculations = 0;
        // Entry 7 is the name in row 5: rows 0 to 4 fill entries 0 to 6, since row 1 adds three.
        // Its "short" becomes a text that wraps, so the row grows taller.
        _texts[7].text = "a name that now wraps onto another line and pushes the rows below down";
        var below = _rows[30].GetComponent<UIRect>()!;
        float before = below.Node.LocalPosition.Y;
        Frames(1);
        Assert.Equal(1, Counter.Calculations);
        Assert.True(below.Node.LocalPosition.Y < before, "the rows below move down");

        Counter.Calculations = 0;
        _list.SizeDelta = _list.SizeDelta with { X = 180 }; // every row is resized: each is laid out again
        Frames(1);
        Assert.Equal(0, Counter.Calculations); // sizes along the width do not depend on the width
        // The column's padding takes 4 on each side of the new width, which shows that the rows
        // were resized although nothing was calculated again.
        Assert.Equal(180 - 8, _rows[3].GetComponent<UIRect>()!.Rect.width);
    }
}
