using System.Numerics;
using Engine;
using Engine.Events;
using RavoUI;

namespace Ravo.Tests;

/// <summary>The list view's virtualisation, jumps, counts and re-layout, in each of its four arrangements.</summary>
public class ListViewTests : ListTest
{
    public static TheoryData<ListItemArrangeType> Arrangements => new()
    {
        ListItemArrangeType.TopToBottom, ListItemArrangeType.BottomToTop, ListItemArrangeType.LeftToRight, ListItemArrangeType.RightToLeft,
    };

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void Fills_the_viewport_from_the_head_and_jumps_land_exactly(ListItemArrangeType arrange)
    {
        MakeList(arrange);
        Init(100);
        Frames(1);
        Assert.Equal(0, List.ShownMinItemIndex);
        Assert.Equal(0, Inside(List.mItemList[0]).Head, 3);
        AssertContiguous();
        // Items reach past the viewport's tail by the look-ahead distance, not much further.
        float reach = Inside(List.mItemList[^1]).Tail;
        Assert.InRange(reach, List.ViewPortSize + List.mDistanceForNew1 - 60, List.ViewPortSize + List.mDistanceForNew1 + 60);

        List.MovePanelToItemIndex(50, 10);
        var target = List.GetShownItemByItemIndex(50)!;
        Assert.Equal(10, Inside(target).Head, 3);
        AssertContiguous();
        Frames(3);
        Assert.Equal(10, Inside(List.GetShownItemByItemIndex(50)!).Head, 3);

        // Past the end: the last item, then the gap behind it closed.
        List.MovePanelToItemIndex(500, 10);
        var last = List.mItemList[^1];
        Assert.Equal(99, last.ItemIndex);
        Assert.Equal(List.ViewPortSize, Inside(last).Tail, 3);
        AssertContiguous();
        Frames(3);
        Assert.Equal(List.ViewPortSize, Inside(List.GetShownItemByItemIndex(99)!).Tail, 3);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(-40, 0)]
    [InlineData(1000, 150)]
    public void A_jump_offset_is_kept_within_the_viewport(float offset, float expected)
    {
        MakeList(ListItemArrangeType.TopToBottom);
        SizeOf = _ => 200; // one item is taller than the viewport, so nothing closes a gap
        Init(10);
        List.MovePanelToItemIndex(5, offset);
        Assert.Equal(expected, Inside(List.GetShownItemByItemIndex(5)!).Head, 3);
    }

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void Count_changes_keep_the_view_in_place(ListItemArrangeType arrange)
    {
        MakeList(arrange);
        Init(100);
        Frames(1);
        List.MovePanelToItemIndex(40, 25);
        Frames(2);
        float before = Inside(List.GetShownItemByItemIndex(40)!).Head;
        Requested.Clear();

        List.SetListItemCount(100, false); // the same count: nothing at all
        Assert.Empty(Requested);

        List.SetListItemCount(300, false);
        Frames(2);
        Assert.Equal(before, Inside(List.GetShownItemByItemIndex(40)!).Head, 3);
        List.SetListItemCount(60, false);
        Frames(2);
        Assert.Equal(before, Inside(List.GetShownItemByItemIndex(40)!).Head, 3);
        AssertContiguous();

        // Shrinking below what is shown ends at the new last item, flush with the tail.
        List.SetListItemCount(30, false);
        Frames(1);
        Assert.Equal(29, List.ShownMaxItemIndex);
        Assert.Equal(List.ViewPortSize, Inside(List.mItemList[^1]).Tail, 3);
        List.SetListItemCount(0, false);
        Assert.Equal(0, List.ShownItemCount);
        Assert.Equal(0, ContentLength);
    }

    [Fact]
    public void The_content_size_is_the_sum_of_the_recorded_sizes_in_groups_of_100()
    {
        MakeList(ListItemArrangeType.TopToBottom);
        Init(250);
        var groups = List.mItemPosMgr!.mItemSizeGroupList;
        Assert.Equal([100, 100, 50], groups.Select(g => g.mItemCount));
        // Unseen items count at the default size (20 with padding).
        float seen = 0;
        int shown = 0;
        Frames(1);
        for (int i = 0; i <= List.ShownMaxItemIndex; i++) { seen += SizeOf(i) + Padding; shown++; }
        Assert.Equal(seen + (250 - shown) * List.mItemDefaultWithPaddingSize - Padding, ContentLength, 2);

        // Every item seen once: the exact length, less the last item's padding.
        for (int i = 0; i < 250; i += 3)
        {
            List.MovePanelToItemIndex(i, 0);
            Frames(1);
        }
        float all = Enumerable.Range(0, 250).Sum(i => SizeOf(i) + Padding) - Padding;
        Assert.Equal(all, ContentLength, 2);
        Assert.Equal(all, List.GetContentPanelSize(), 2);
        Assert.Equal(Enumerable.Range(0, 120).Sum(i => SizeOf(i) + Padding), List.GetItemPos(120), 2);
    }

    [Fact]
    public void Recycling_never_hands_out_an_item_twice_and_never_runs_during_a_drag()
    {
        MakeList(ListItemArrangeType.TopToBottom);
        List.InitListView(1000, Source, new ListViewInitParam { mDistanceForRecycle0 = 30, mDistanceForNew0 = 20, mDistanceForRecycle1 = 30, mDistanceForNew1 = 20 });
        Frames(1);
        var center = new Vector2(80, 60);
        Press(center.X, center.Y);
        MoveTo(center.X, center.Y + 12); // past the drag threshold
        var seen = new HashSet<ListViewItem>(List.mItemList);
        for (int i = 1; i <= 30; i++)
        {
            MoveTo(center.X, center.Y + 12 + i * 4);
            Assert.True(List.IsDraging);
            // Every item shown before is still shown: nothing is given back while the finger is down.
            Assert.Superset(seen, new HashSet<ListViewItem>(List.mItemList));
            seen.UnionWith(List.mItemList);
            AssertShownOnce();
        }
        Release();
        Assert.False(List.IsDraging);
        for (int i = 0; i < 20; i++)
        {
            Frames(1);
            AssertShownOnce();
        }
        Assert.True(List.ShownMinItemIndex > 0, $"first shown {List.ShownMinItemIndex}");
        // Far from every item that was shown during the drag now; those went back to the pool.
        Assert.True(List.ShownItemCount < seen.Count);
        int pooled = List.mItemPoolList.Sum(p => p.mPooledItemList.Count);
        Assert.Equal(Content.Node.Children.Count(c => c.GetComponent<ListViewItem>() != null), pooled + List.ShownItemCount);
        Assert.Empty(Errors);
    }

    void AssertShownOnce()
    {
        var shown = List.mItemList;
        Assert.Equal(shown.Count, shown.Distinct().Count());
        foreach (var pool in List.mItemPoolList)
        {
            Assert.Empty(pool.mTmpPooledItemList);
            Assert.DoesNotContain(pool.mPooledItemList, shown.Contains);
        }
        Assert.All(shown, s => Assert.True(s.Node.ActiveSelf));
        AssertContiguous();
    }

    [Fact]
    public void Items_resizing_under_a_held_finger_do_not_move_the_content()
    {
        MakeList(ListItemArrangeType.TopToBottom);
        Init(200);
        Frames(1);
        // Far from the head the sizes are not recorded yet: items coming into view during the drag record
        // theirs (20 assumed, 30 to 60 real) and the list lays out again under the finger.
        List.MovePanelToItemIndex(150, 0);
        Frames(1);
        var center = new Vector2(80, 60);
        Press(center.X, center.Y);
        MoveTo(center.X, center.Y - 8);
        MoveTo(center.X, center.Y - 16);
        Assert.True(List.IsDraging);
        var watched = List.GetShownItemByItemIndex(151)!;
        float before = Inside(watched).Head;
        float content = Content.AnchoredPosition.Y;
        for (int i = 1; i <= 12; i++)
        {
            MoveTo(center.X, center.Y - 16 - i * 8);
            // The content moved (its items were laid out again) but the item under the finger follows it one for one.
            Assert.Equal(before + i * 8, Inside(watched).Head, 3);
            Assert.True(float.IsFinite(Scroll.Velocity.Y));
        }
        Assert.True(MathF.Abs(Content.AnchoredPosition.Y - (content - 96)) > 10, "the re-layout moved the content");
        Assert.True(List.ShownMinItemIndex < 145);
        Release();
        AssertContiguous();
    }

    [Fact]
    public void Without_frame_time_a_re_layout_leaves_the_velocity_finite()
    {
        MakeList(ListItemArrangeType.TopToBottom);
        Init(50);
        // No frame has run: the frame time is 0.
        Assert.Equal(0, Time.UnscaledDeltaTime);
        var data = new PointerEventData(EventSystem.Current) { Button = PointerButton.Left, Position = new Vector2(80, 95) };
        Scroll.OnBeginDrag(data);
        List.OnBeginDrag(data);
        Content.AnchoredPosition = new Vector2(0, 30);
        var item = List.mItemList[0];
        item.CachedRectTransform.SetSizeWithCurrentAnchors(Engine.UI.RectAxis.Vertical, 90);
        List.OnItemSizeChangedImmediate(0);
        Assert.True(float.IsFinite(Scroll.Velocity.X) && float.IsFinite(Scroll.Velocity.Y), $"velocity {Scroll.Velocity}");
        Assert.False(List.mNeedAdjustVec);

        // Under a time scale of 0 the measurement runs on real time.
        Time.TimeScale = 0;
        Frames(1);
        Content.AnchoredPosition = new Vector2(0, 40);
        List.OnItemSizeChangedImmediate(0);
        Assert.Equal(10 / Time.UnscaledDeltaTime, List.mAdjustedVec.Y, 2);
        Assert.True(float.IsFinite(Scroll.Velocity.Y));
        Time.TimeScale = 1;
    }

    [Fact]
    public void An_unbounded_list_scrolls_into_negative_indices()
    {
        MakeList(ListItemArrangeType.TopToBottom);
        List.InitListView(-1, Source, null);
        Assert.False(List.SupportScrollBar);
        Frames(1);
        // Item 0 at the head edge, and the look-ahead above it already holds negative indices.
        Assert.Equal(0, Inside(List.GetShownItemByItemIndex(0)!).Head, 3);
        int firstBefore = List.ShownMinItemIndex;
        Assert.True(firstBefore < 0);
        // Drag down, as a finger would, a little at a time.
        var center = new Vector2(80, 95);
        Press(center.X, center.Y);
        for (int i = 1; i <= 20; i++) MoveTo(center.X, center.Y - i * 15);
        Release();
        Frames(5);
        Assert.True(List.ShownMinItemIndex < firstBefore - 3, $"first shown {List.ShownMinItemIndex}, before {firstBefore}");
        AssertContiguous();
        // The content is as long as the shown items; the first one starts it.
        float sum = List.mItemList.Sum(i => i.ItemSizeWithPadding) - Padding;
        Assert.Equal(sum, ContentLength, 2);
        Assert.Equal(0, List.mItemList[0].TopY, 3);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_appear_interval_adds_one_item_per_interval_with_scrolling_off()
    {
        MakeList(ListItemArrangeType.TopToBottom, l => { l.mUseAppearInterval = true; l.mRowColAppearInterval = 0.1f; });
        SizeOf = _ => 40;
        Frames(1);
        Init(100);
        // The jump to the head shows item 0; its pass only switched scrolling off.
        Assert.Equal(1, List.ShownItemCount);
        Assert.True(List.IsTweening);
        Assert.False(Scroll.Vertical);
        var added = new List<double>();
        int count = 1;
        for (int i = 0; i < 60 && List.IsTweening; i++)
        {
            Frames(1);
            Assert.InRange(List.ShownItemCount - count, 0, 1);
            if (List.ShownItemCount > count) added.Add(Time.ElapsedAsDouble);
            count = List.ShownItemCount;
            Assert.Equal(List.IsTweening, !Scroll.Vertical);
        }
        Assert.False(List.IsTweening);
        Assert.True(Scroll.Vertical);
        Assert.False(Scroll.Horizontal);
        // 150 + 200 units of look-ahead at 45 a step: seven more items, at least 0.1 s apart.
        Assert.Equal(7, added.Count);
        Assert.Equal(0, Inside(List.mItemList[0]).Head, 3);
        for (int i = 1; i < added.Count; i++) Assert.True(added[i] - added[i - 1] >= 0.1 - 1e-6);
        Assert.True(List.isAnimPlay);
    }

    [Fact]
    public void Set_up_problems_are_logged()
    {
        MakeList(ListItemArrangeType.TopToBottom, l =>
        {
            var twin = new Node("Item", l.Node);
            twin.AddComponent<Engine.UI.UIRect>();
            l.mItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = twin });
            l.mItemPrefabDataList.Add(new ItemPrefabConfData());
            l.mItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = new Node("Bare", l.Node) });
            l.mDistanceForRecycle0 = 100;
        });
        Init(10);
        Assert.Single(List.mItemPoolList);
        Assert.Null(List.NewListViewItem2(1));
        Assert.Contains("A item prefab with name Item has existed!", Errors);
        Assert.Contains("A item prefab is null ", Errors);
        Assert.Contains("RectTransform component is not found in the prefab Bare", Errors);
        Assert.Contains("mDistanceForRecycle0 should be bigger than mDistanceForNew0", Errors);
        Init(10);
        Assert.Contains("ListView.InitListView method can be called only once.", Errors);

        var bare = Box(Canvas.Node, "NoScroll", 0, 0, 10, 10).Node.AddComponent<ListView>();
        bare.InitListView(5, Source, null);
        Assert.False(bare.ListViewInited);
        Assert.Contains(Errors, e => e.Contains("ScrollRect component not found"));
    }
}
