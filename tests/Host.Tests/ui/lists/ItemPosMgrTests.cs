/*
 * Checks how `ItemPosMgr` turns item sizes into positions and finds items from positions. Every
 * item starts with the default size given to the constructor, and single sizes are changed
 * afterwards. A change marks groups as dirty from the changed one on; `Update` or a lookup then
 * recomputes their positions. The tests read the group list and the dirty index directly to see
 * how much was settled.
 */
using RavoUI;

namespace Ravo.Tests;

/// <summary>The size store of a list: groups of 100, lazy positions, binary searches.</summary>
public class ItemPosMgrTests
{
    [Theory]
    [InlineData(250, new[] { 100, 100, 50 })]
    [InlineData(200, new[] { 100, 100 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(0, new int[0])]
    public void Groups_hold_100_items_the_last_the_rest(int count, int[] groups)
    {
        var mgr = new ItemPosMgr(20);
        mgr.SetItemMaxCount(count);
        Assert.Equal(groups, mgr.mItemSizeGroupList.Select(g => g.mItemCount));
        Assert.Equal(count * 20, mgr.mTotalSize);
    }

    [Fact]
    public void Positions_follow_sizes_and_lookups_find_the_item_at_a_position()
    {
        var mgr = new ItemPosMgr(10);
        mgr.SetItemMaxCount(1000);
        mgr.SetItemSize(0, 50);
        mgr.SetItemSize(150, 110);
        // Item 0 grows from 10 to 50 and item 150 from 10 to 110, which adds 40 and 100. Item 150
        // thus starts at 1540 and item 151 at 1650.
        Assert.Equal(10000 + 40 + 100, mgr.mTotalSize);
        Assert.Equal(50, mgr.GetItemPos(1));
        Assert.Equal(40 + 1500, mgr.GetItemPos(150));
        Assert.Equal(40 + 1500 + 110, mgr.GetItemPos(151));

        // Position 1600 falls inside item 150, and the position returned is the item's start, not
        // the one asked for.
        mgr.GetItemIndexAndPosAtGivenPos(1600, out int index, out float pos);
        Assert.Equal((150, 1540f), (index, pos));
        mgr.GetItemIndexAndPosAtGivenPos(25, out index, out pos);
        Assert.Equal((0, 0f), (index, pos));
        mgr.GetItemIndexAndPosAtGivenPos(10139, out index, out pos);
        Assert.Equal(999, index);
        // Beyond the content nothing is found: index 0, position 0.
        mgr.GetItemIndexAndPosAtGivenPos(20000, out index, out pos);
        Assert.Equal((0, 0f), (index, pos));
    }

    [Fact]
    public void Per_frame_settling_recomputes_two_groups_at_a_time()
    {
        var mgr = new ItemPosMgr(10);
        mgr.SetItemMaxCount(1000);
        mgr.Update(true);
        mgr.SetItemSize(5, 30);
        // The dirty index counts groups, not items: item 5 lies in group 0. One partial update
        // settles groups 0 and 1 and moves the index to 2.
        Assert.Equal(0, mgr.mDirtyBeginIndex);
        mgr.Update(false);
        Assert.Equal(2, mgr.mDirtyBeginIndex);
        Assert.Equal(2000 + 20, mgr.mItemSizeGroupList[1].mGroupEndPos);
        Assert.Equal(1020 + 20, mgr.GetItemPos(102)); // a lookup settles everything it needs
        // The index equals the number of groups, 1000 / 100, so nothing is left dirty.
        Assert.Equal(10, mgr.mDirtyBeginIndex);
    }

    [Fact]
    public void Slots_that_come_back_into_use_get_fresh_positions()
    {
        var mgr = new ItemPosMgr(10);
        mgr.SetItemMaxCount(100);
        mgr.Update(true);
        mgr.SetItemMaxCount(50);
        mgr.SetItemSize(10, 60);
        Assert.Equal(550, mgr.GetItemPos(49) + 10);
        // Items 50 to 99 held positions from before item 10 grew by 50. Item 51 must now start at
        // 560, not at the old 510.
        mgr.SetItemMaxCount(100);
        Assert.Equal(50 * 10 + 50 + 10, mgr.GetItemPos(51));
        Assert.Equal(1050, mgr.mTotalSize);
    }
}
