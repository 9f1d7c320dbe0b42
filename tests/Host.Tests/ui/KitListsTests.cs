/*
 * Drives the Chat, Cards and Layouts demos by mouse and compares three views of them: the C# list
 * views, the texts and colours on screen, and the state of the Lua modules. The constructor loads
 * the scene, Open clicks a demo in the menu, and Tab switches between the layouts of one shared
 * data set. List indexes count from zero while the numbers shown and the Lua data count from one,
 * so item index 4 shows data 5. Frame counts stand for time at 1/60 second each.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using RavoUI;

namespace Ravo.Tests;

/// <summary>The kit gallery's list demos, driven by their scripts and the mouse at 60 frames a second.</summary>
public class KitListsTests : KitGalleryTest
{
    public KitListsTests() : base(frameTime: 1.0 / 60)
    {
        LoadKit();
    }

    /// <summary>
    /// The position is taken at the time of the click, so the node must already be laid out and in
    /// view.
    /// </summary>
    void Click(Node node)
    {
        Backend.Input.MousePosition = ScreenRect(node).center;
        Backend.Input.MouseButtons[0] = true;
        Frames(3);
        Backend.Input.MouseButtons[0] = false;
        Frames(1);
    }

    /// <summary>
    /// Moves by step once per frame, so step sets the speed. Letting go at once leaves the list
    /// flinging; hold keeps the pointer still for that many frames first, which takes the speed
    /// out.
    /// </summary>
    void Drag(Vector2 from, Vector2 step, int steps, int hold = 0)
    {
        Backend.Input.MousePosition = from;
        Backend.Input.MouseButtons[0] = true;
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            Backend.Input.MousePosition = from + step * i;
            Frames(1);
        }
        Frames(hold);
        Backend.Input.MouseButtons[0] = false;
        Frames(1);
    }

    /// <summary>
    /// Returns the first list view under the demo's panel. Layouts has several, so its tests ignore
    /// the result and pick theirs with Part or Tab.
    /// </summary>
    ListView Open(string demo)
    {
        Click(Node.FindActive("Canvas/Kit/DemoList/" + demo)!);
        Assert.Equal(demo, Lua("require('kit.gallery').current"));
        var list = Node.FindActive("Canvas/Kit/DemoArea/" + demo)!.GetComponentInChildren<ListView>()!;
        Frames(2);
        return list;
    }

    static string RowName(ListViewItem item) => item.UITable!.Find("name")!.GetComponent<Text>()!.text;

    [Fact]
    public void The_chat_list_shows_ten_thousand_rows_with_a_few_items_and_its_buttons_work()
    {
        var list = Open("Chat");
        Assert.Equal(10000, list.ItemTotalCount);
        // Only the rows near the viewport exist as items, whatever the total count.
        Assert.InRange(list.ShownItemCount, 3, 40);
        Assert.Equal("#1  player13", RowName(list.mItemList[0]));
        // Rows are as tall as their text wraps to: not all the same.
        Assert.True(list.mItemList.Select(i => i.ItemSize).Distinct().Count() > 2);
        Assert.Equal($"shown: {list.ShownItemCount} of 10000", Node.FindActive("Canvas/Kit/DemoArea/Chat/Shown")!.GetComponent<Text>()!.text);

        // A fling goes a long way and the pool stays small.
        var view = ScreenRect(list.ViewPortRectTransform!.Node);
        // 240 pixels upward in six frames with no hold: a fling that runs on for the half second
        // below.
        Drag(new Vector2(view.center.X, view.yMin + 40), new Vector2(0, 40), 6);
        Frames(30);
        Assert.True(list.ShownMinItemIndex > 5, $"first shown {list.ShownMinItemIndex}");
        // Idle items in the pools plus those on show make up every row object in existence; it has
        // to stay small however far the list travelled.
        int pooled = list.mItemPoolList.Sum(p => p.mPooledItemList.Count) + list.ShownItemCount;
        Assert.InRange(pooled, 3, 60);

        Click(Node.FindActive("Canvas/Kit/DemoArea/Chat/Jump")!);
        Frames(2);
        // Index 4999 holds row #5000, and the jump puts its upper edge on that of the viewport.
        var top = list.GetShownItemByItemIndex(4999)!;
        Assert.Equal("#5000", RowName(top).Split(' ')[0]);
        Assert.Equal(ScreenRect(list.ViewPortRectTransform!.Node).yMax, ScreenRect(top.Node).yMax, 1);

        float before = ScreenRect(top.Node).yMax;
        Click(Node.FindActive("Canvas/Kit/DemoArea/Chat/Insert")!);
        Assert.Equal(10001, list.ItemTotalCount);
        // The new row goes in ahead of #5000, which moves from index 4999 to 5000 yet must stay at
        // the same height on screen.
        var same = list.GetShownItemByItemIndex(5000)!;
        Assert.StartsWith("#5000", RowName(same));
        Assert.Equal(before, ScreenRect(same.Node).yMax, 1);

        Click(Node.FindActive("Canvas/Kit/DemoArea/Chat/Remove")!);
        Assert.Equal(10000, list.ItemTotalCount);
        // #5001 now sits at index 5000, so the row that went was ahead of it and the later ones
        // moved down by one.
        Assert.StartsWith("#5001", RowName(list.GetShownItemByItemIndex(5000)!));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Row_callbacks_set_after_the_rows_exist_reach_the_live_rows()
    {
        var list = Open("Chat");
        // The callbacks are set while rows are already on screen, and they record into the global
        // probe so that later chunks can read what happened.
        Run("""
            local list = require('kit.chat').list
            list.SelectType = RavoUI.SelectEnum.Single
            probe = { clicks = {}, selects = {}, recycled = 0 }
            list:OnItemClick(function(_, d) probe.clicks[#probe.clicks + 1] = d.name end)
            list:OnItemSelectChange(function(_, d, on) probe.selects[#probe.selects + 1] = d.name .. ' ' .. tostring(on) end)
            list:OnItemRecycled(function() probe.recycled = probe.recycled + 1 end)
            """);
        var first = list.GetShownItemByItemIndex(0)!;
        var second = list.GetShownItemByItemIndex(1)!;
        Click(first.Node);
        Click(second.Node);
        Assert.Equal("#1  player13", Lua("probe.clicks[1]"));
        Assert.Equal("#2  player26", Lua("probe.clicks[2]"));
        // In single mode the old row is told it lost the selection before the new one is told it
        // gained it; the string fixes that order.
        Assert.Equal("#1  player13 true|#1  player13 false|#2  player26 true", Lua("table.concat(probe.selects, '|')"));

        var view = ScreenRect(list.ViewPortRectTransform!.Node);
        // A fling pushes the first rows out of view, which is what makes the list recycle them.
        Drag(new Vector2(view.center.X, view.yMin + 40), new Vector2(0, 40), 6);
        Frames(30);
        Assert.True((double)Lua("probe.recycled")! > 0, "no row was recycled");
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_card_strip_snaps_the_nearest_card_onto_the_centre_and_names_it()
    {
        var strip = Open("Cards");
        Assert.Equal(50, strip.ItemTotalCount);
        var view = ScreenRect(strip.ViewPortRectTransform!.Node);
        // Drag left by about one and a half cards, hold, and let go between two cards.
        Drag(new Vector2(view.center.X + 100, view.center.Y), new Vector2(-18, 0), 17, hold: 18);
        // Waits for the snap to finish, for 300 frames or five seconds at most; the assert that
        // follows reports a snap that never ended.
        for (int f = 0; f < 300 && strip.mCurSnapData.mSnapStatus != SnapStatus.SnapMoveFinish; f++) Frames(1);
        Assert.Equal(SnapStatus.SnapMoveFinish, strip.mCurSnapData.mSnapStatus);
        int nearest = strip.CurSnapNearestItemIndex;
        Assert.True(nearest > 0);
        var card = strip.GetShownItemByItemIndex(nearest)!;
        // The nearest card's centre must match the viewport's to one decimal, and both texts below
        // show its index plus one.
        Assert.Equal(view.center.X, ScreenRect(card.Node).center.X, 1);
        Assert.Equal($"nearest: {nearest + 1}", Node.FindActive("Canvas/Kit/DemoArea/Cards/Nearest")!.GetComponent<Text>()!.text);
        Assert.Equal((nearest + 1).ToString(), card.UITable!.Find("label")!.GetComponent<Text>()!.text);
        Assert.Empty(Errors);
    }

    // ---- the layouts demo: one data set in five list views ----

    static readonly Color Highlight = new(0.95f, 0.55f, 0.12f, 1);

    static Node Part(string path) => Node.FindActive("Canvas/Kit/DemoArea/Layouts/" + path)!;

    /// <summary>
    /// Clicks the tab first and looks up the list afterwards, once the script has made it the
    /// current one.
    /// </summary>
    ListView Tab(string name)
    {
        Click(Part("Tabs/" + name));
        Frames(2);
        Assert.Equal(name, Lua("require('kit.layouts').current"));
        return Part(name).GetComponent<ListView>()!;
    }

    /// <summary>
    /// What the script holds as selected. Highlighted reads the same from the colours on screen, so
    /// comparing both catches a list that was not redrawn.
    /// </summary>
    static string Selection() => (string)Lua("table.concat(require('kit.layouts').Selection(), ',')")!;

    /// <summary>
    /// Some cells carry their background on an element called obj, others on the cell's own node.
    /// The colour must match Highlight exactly.
    /// </summary>
    static bool Lit(UITable ui) => ((ui.Find("obj") ?? ui.Node).GetComponent<Image>()!.Color) == Highlight;

    // The highlighted data numbers among what the list shows, in order.
    static string Highlighted(ListView list)
    {
        // Sorted as numbers, so 12 comes after 5 and the result does not depend on the order of
        // the cells.
        var lit = new SortedSet<int>();
        foreach (var item in list.mItemList)
        {
            // A list item is a row of cells, a page of cells or a single cell, depending on the
            // layout.
            var cells = item.GetComponent<RowItems>()?.mItemList ?? item.GetComponent<PageItems>()?.mItemList ?? [item.UITable];
            // Empty and hidden cells are skipped. The label is parsed only once the cell proves
            // highlighted, since the loading tip has a label that is not a number.
            foreach (var cell in cells)
                if (cell != null && cell.Node.ActiveInHierarchy && cell.Find("label") is { } label && Lit(cell))
                    lit.Add(int.Parse(label.GetComponent<Text>()!.text));
        }
        return string.Join(",", lit);
    }

    [Fact]
    public void The_layout_tabs_show_one_data_set_and_the_selection_moves_in_single_mode_and_adds_up_in_multi()
    {
        Open("Layouts");
        var grid = Part("Grid").GetComponent<ListView>()!;
        Assert.Equal(8, grid.ItemTotalCount); // 30 at 4 a row
        Node Cell(ListView list, int row, int c) => list.GetShownItemByItemIndex(row)!.GetComponent<RowItems>()!.mItemList[c]!.Node;

        // Row 0, column 1 is data 2; row 1, column 2 is 1 * 4 + 2 + 1 = 7. Single mode keeps only
        // the later one.
        Click(Cell(grid, 0, 1));
        Frames(40); // no double click
        Click(Cell(grid, 1, 2));
        Assert.Equal("7", Selection());
        Assert.Equal("7", Highlighted(grid));

        // The selection follows the data to another layout.
        var pages = Tab("Pages");
        Assert.Equal(5, pages.ItemTotalCount); // 30 at 6 a page
        Assert.Equal(true, Lua("require('kit.layouts').lists.Pages:IsSelect(require('kit.layouts').data[7])"));
        var pull = Tab("Pull");
        Assert.Equal(31, pull.ItemTotalCount); // and the loading tip
        Assert.Equal("7", Highlighted(pull));
        Click(pull.GetShownItemByItemIndex(2)!.Node);
        Assert.Equal("3", Selection());
        Assert.Equal("3", Highlighted(pull));

        Click(Part("Mode"));
        Assert.Equal("多选 Multi", Part("Mode/Label").GetComponent<Text>()!.text);
        // Rows 0, 3 and 4 add data 1, 4 and 5, and the second click on row 3 takes 4 out again.
        // The 3 selected earlier is gone as well, so switching the mode clears the selection.
        foreach (int row in new[] { 0, 3, 4, 3 }) { Click(pull.GetShownItemByItemIndex(row)!.Node); Frames(40); }
        Assert.Equal("1,5", Selection());
        Assert.Equal("1,5", Highlighted(pull));
        grid = Tab("Grid");
        Assert.Equal("1,5", Highlighted(grid));
        // Row 2, column 3 is 2 * 4 + 3 + 1 = 12, added to what was selected in the other layout.
        Click(Cell(grid, 2, 3));
        Assert.Equal("1,5,12", Selection());
        Assert.Equal("1,5,12", Highlighted(grid));
        Assert.Equal("selected: 1,5,12", Part("Status").GetComponent<Text>()!.text);

        var gallery = Tab("Gallery");
        Assert.Equal(30, gallery.ItemTotalCount);
        // The gallery has one item per data entry, so index 0 is data 1, which is selected, and
        // index 1 is data 2, which is not.
        Assert.True(Lit(gallery.GetShownItemByItemIndex(0)!.UITable!));
        Assert.False(Lit(gallery.GetShownItemByItemIndex(1)!.UITable!));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Pulling_the_list_past_its_end_and_clicking_the_tip_of_the_other_each_load_more_for_every_layout()
    {
        Open("Layouts");
        var pull = Tab("Pull");
        // Index 29 is the last of the 30 data rows; the loading tip follows at index 30.
        pull.MovePanelToItemIndex(29, 0);
        Frames(3);
        var view = ScreenRect(pull.ViewPortRectTransform!.Node);
        // Up by 300 past the end (drags past the end go at half speed or so: pull far), held, let go.
        Drag(new Vector2(view.center.X, view.yMin + 20), new Vector2(0, 30), 20, hold: 2);
        var imp = (PullToLoadMoreImp)pull.BaseImp!;
        // Letting go past the end starts the load, and the status stays at WaitLoad until the new
        // rows arrive within the second below.
        Assert.Equal(LoadingTipStatus.WaitLoad, imp.mLoadingTipStatus);
        Assert.StartsWith("加载中", pull.GetShownItemByItemIndex(30)?.UITable!.Find("label")!.GetComponent<Text>()!.text ?? "加载中");
        Frames(60);
        Assert.Equal(LoadingTipStatus.None, imp.mLoadingTipStatus);
        // The load brought 12 entries: 42 data rows and the tip.
        Assert.Equal(43, pull.ItemTotalCount);
        Frames(60);
        Assert.NotNull(pull.GetShownItemByItemIndex(30));
        // Index 30 used to be the tip and must now show data 31, so the item there was replaced
        // and not just left in place.
        Assert.Equal("31", pull.GetShownItemByItemIndex(30)!.UITable!.Find("label")!.GetComponent<Text>()!.text);

        var click = Tab("Click");
        Assert.Equal(43, click.ItemTotalCount); // the loaded items are in every list's data
        // With 42 data rows the tip of this list is at index 42.
        click.MovePanelToItemIndex(42, 0);
        Frames(3);
        var tip = click.GetShownItemByItemIndex(42)!;
        Assert.Equal("点击加载更多 Click for more", tip.UITable!.Find("label")!.GetComponent<Text>()!.text);
        Click(tip.Node);
        // The text changes with the click itself, before the load has finished.
        Assert.StartsWith("加载中", tip.UITable!.Find("label")!.GetComponent<Text>()!.text);
        Frames(60);
        // Twelve more entries give 54 data rows and one tip.
        Assert.Equal(55, click.ItemTotalCount);
        Assert.Equal(54.0, Lua("#require('kit.layouts').data"));
        Assert.Equal(14, Tab("Grid").ItemTotalCount); // 54 at 4 a row
        Assert.Empty(Errors);
    }
}
