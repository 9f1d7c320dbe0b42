/*
 * Drives the gallery's quest log with simulated mouse clicks and checks it through the scene
 * nodes, the ListView and the TreeImp behind it. Both tests load the kit, click the Quests entry
 * and run about 80 frames before touching a row, because the list holds no rows while its loading
 * overlay shows. The long test is one chain: each step relies on the chapters left open or closed
 * by the step before.
 */
using Engine;
using Engine.UI;
using RavoUI;

namespace Ravo.Tests;

/// <summary>The kit gallery's quest log tree, driven by its script and the mouse at 60 frames a second.</summary>
public class KitQuestsTests : KitGalleryTest
{
    public KitQuestsTests() : base(frameTime: 1.0 / 60) { }

    /// <summary>
    /// Holds the button for three frames and runs one more after the release, so the click has been
    /// handled on return. The node must be on screen, as the pointer goes to the centre of its
    /// rectangle.
    /// </summary>
    void Click(Node node)
    {
        Backend.Input.MousePosition = ScreenRect(node).center;
        Backend.Input.MouseButtons[0] = true;
        Frames(3);
        Backend.Input.MouseButtons[0] = false;
        Frames(1);
    }

    static string Status => Node.FindActive("Canvas/Kit/DemoArea/Quests/Status")!.GetComponent<Text>()!.text;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    public void The_quest_log_fits_the_screen_and_its_rows_are_not_cut(int width, int height)
    {
        Backend.Open(new Engine.Platform.WindowOptions("kit", width, height));
        LoadKit(frames: 3);
        Click(Node.FindActive("Canvas/Kit/DemoList/Quests")!);
        Frames(80);
        var panel = Node.FindActive("Canvas/Kit/DemoArea/Quests")!;
        var parts = panel.Children.Where(c => c.ActiveSelf).ToList();
        // The menu entry joins the check, so the panel's parts must keep clear of it too.
        parts.Add(Node.FindActive("Canvas/Kit/DemoList/Quests")!);
        AssertOnScreenApart(parts, width, height);
        var list = panel.FindChild("Log")!.GetComponent<ListView>()!;
        Assert.True(list.ShownItemCount > 3);
        foreach (var text in panel.GetComponentsInChildren<Text>(includeInactive: false))
            Assert.True(text.PreferredWidth <= text.GetComponent<UIRect>()!.Rect.width + 1, $"'{text.text}' is cut at {width}x{height}");
        // A row answers the pointer: clicking the first chapter closes it.
        Click(list.GetShownItemByItemIndex(0)!.Node);
        Assert.False(((TreeImp)list.BaseImp!).IsTreeItemExpand(0));
    }

    [Fact]
    public void Chapters_open_and_close_quests_are_picked_across_chapters_and_the_loader_blocks_clicks_while_it_spins()
    {
        LoadKit();
        Click(Node.FindActive("Canvas/Kit/DemoList/Quests")!);
        var list = Node.FindActive("Canvas/Kit/DemoArea/Quests/Log")!.GetComponent<ListView>()!;
        var tree = Assert.IsType<TreeImp>(list.BaseImp);
        var spinner = Node.FindActive("Canvas/Kit/DemoArea/Quests/Log/Loading/Spinner")!;
        float angle = spinner.LocalEulerAngles.Z;
        Frames(10);
        Assert.NotEqual(angle, spinner.LocalEulerAngles.Z);
        // About 14 frames (0.23 s) after the click began, loading is still under way.
        Assert.Equal(0, list.ItemTotalCount);
        Frames(80);
        Assert.Null(Node.FindActive("Canvas/Kit/DemoArea/Quests/Log/Loading"));
        int rows = list.ItemTotalCount;
        int chapters = tree.TreeItemDataMgr.TotalItemCount;
        Assert.Equal(6, chapters);
        int first = tree.mTreeItemCountMgr.GetTreeItem(0)!.ChildCount;
        // With every chapter open, the rows are the chapter headers plus all quests. The Lua
        // number arrives as a boxed double, so it is unboxed as double before the cast to int.
        Assert.Equal(chapters + (int)(double)Lua("(function() local n = 0 for _, c in ipairs(require('kit.quests').chapters) do n = n + #c end return n end)()")!, rows);

        // Close chapter 1 by clicking its row; its quests go, the next chapter moves up.
        Click(list.GetShownItemByItemIndex(0)!.Node);
        Assert.Equal(rows - first, list.ItemTotalCount);
        Assert.False(tree.IsTreeItemExpand(0));
        // Closed chapter 1 takes only view row 0, so row 1 is now chapter 2, whose zero-based
        // index is 1.
        Assert.Equal(1, tree.GetItemDataByViewIndex(1));
        Assert.Equal("+", list.GetShownItemByItemIndex(0)!.UITable!.Find("mark")!.GetComponent<Text>()!.text);

        // Pick a quest of chapter 2, then one of chapter 3: one pick at a time.
        Click(list.GetShownItemByItemIndex(2)!.Node);
        var picked = tree.GetItemDataByViewIndex(2);
        Assert.Equal([picked], list.SelectDataList);
        // View indices count only visible rows: if chapter 2 had 4 quests, this would be 3 headers
        // + 4 = 7. The row is scrolled into view before its node is fetched.
        int third = tree.ConvertToViewIndex(2, 0);
        list.MovePanelToItemIndex(third - 1, 0);
        Frames(2);
        Click(list.GetShownItemByItemIndex(third)!.Node);
        Assert.Equal([tree.GetItemDataByViewIndex(third)], list.SelectDataList);
        Assert.StartsWith("已选 Picked: ", Status);

        // Open chapter 1 again.
        list.MovePanelToItemIndex(0, 0);
        Frames(2);
        Click(list.GetShownItemByItemIndex(0)!.Node);
        Assert.Equal(rows, list.ItemTotalCount);

        // Reload: the spinner's mask catches a click on a row while loading.
        Click(Node.FindActive("Canvas/Kit/DemoArea/Quests/Reload")!);
        Assert.NotNull(Node.FindActive("Canvas/Kit/DemoArea/Quests/Log/Loading"));
        Click(list.GetShownItemByItemIndex(0)!.Node);
        // Chapter 1 was reopened above, so a click that got through would have closed it.
        Assert.True(tree.IsTreeItemExpand(0));
        Frames(80);
        Assert.Null(Node.FindActive("Canvas/Kit/DemoArea/Quests/Log/Loading"));
        Assert.Empty(Errors);
    }
}
