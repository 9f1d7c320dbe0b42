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

    void Click(Node node)
    {
        Backend.Input.MousePosition = ScreenRect(node).center;
        Backend.Input.MouseButtons[0] = true;
        Frames(3);
        Backend.Input.MouseButtons[0] = false;
        Frames(1);
    }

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
        Assert.InRange(list.ShownItemCount, 3, 40);
        Assert.Equal("#1  player13", RowName(list.mItemList[0]));
        // Rows are as tall as their text wraps to: not all the same.
        Assert.True(list.mItemList.Select(i => i.ItemSize).Distinct().Count() > 2);
        Assert.Equal($"shown: {list.ShownItemCount} of 10000", Node.FindActive("Canvas/Kit/DemoArea/Chat/Shown")!.GetComponent<Text>()!.text);

        // A fling goes a long way and the pool stays small.
        var view = ScreenRect(list.ViewPortRectTransform!.Node);
        Drag(new Vector2(view.center.X, view.yMin + 40), new Vector2(0, 40), 6);
        Frames(30);
        Assert.True(list.ShownMinItemIndex > 5, $"first shown {list.ShownMinItemIndex}");
        int pooled = list.mItemPoolList.Sum(p => p.mPooledItemList.Count) + list.ShownItemCount;
        Assert.InRange(pooled, 3, 60);

        Click(Node.FindActive("Canvas/Kit/DemoArea/Chat/Jump")!);
        Frames(2);
        var top = list.GetShownItemByItemIndex(4999)!;
        Assert.Equal("#5000", RowName(top).Split(' ')[0]);
        Assert.Equal(ScreenRect(list.ViewPortRectTransform!.Node).yMax, ScreenRect(top.Node).yMax, 1);

        float before = ScreenRect(top.Node).yMax;
        Click(Node.FindActive("Canvas/Kit/DemoArea/Chat/Insert")!);
        Assert.Equal(10001, list.ItemTotalCount);
        var same = list.GetShownItemByItemIndex(5000)!;
        Assert.StartsWith("#5000", RowName(same));
        Assert.Equal(before, ScreenRect(same.Node).yMax, 1);

        Click(Node.FindActive("Canvas/Kit/DemoArea/Chat/Remove")!);
        Assert.Equal(10000, list.ItemTotalCount);
        Assert.StartsWith("#5001", RowName(list.GetShownItemByItemIndex(5000)!));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Row_callbacks_set_after_the_rows_exist_reach_the_live_rows()
    {
        var list = Open("Chat");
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
        Assert.Equal("#1  player13 true|#1  player13 false|#2  player26 true", Lua("table.concat(probe.selects, '|')"));

        var view = ScreenRect(list.ViewPortRectTransform!.Node);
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
        for (int f = 0; f < 300 && strip.mCurSnapData.mSnapStatus != SnapStatus.SnapMoveFinish; f++) Frames(1);
        Assert.Equal(SnapStatus.SnapMoveFinish, strip.mCurSnapData.mSnapStatus);
        int nearest = strip.CurSnapNearestItemIndex;
        Assert.True(nearest > 0);
        var card = strip.GetShownItemByItemIndex(nearest)!;
        Assert.Equal(view.center.X, ScreenRect(card.Node).center.X, 1);
        Assert.Equal($"nearest: {nearest + 1}", Node.FindActive("Canvas/Kit/DemoArea/Cards/Nearest")!.GetComponent<Text>()!.text);
        Assert.Equal((nearest + 1).ToString(), card.UITable!.Find("label")!.GetComponent<Text>()!.text);
        Assert.Empty(Errors);
    }
}
