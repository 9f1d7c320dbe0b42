/*
 * Checks how a horizontal strip of cards pulls the card nearest the viewport's centre onto that
 * centre. MakeStrip builds the list with both snap pivots in the middle and records the callbacks
 * in _finished and _nearest. The tests then shift the content, give it a velocity or press on it,
 * run frames and read mCurSnapData, whose status goes from NoTargetSet through SnapMoving to
 * SnapMoveFinish. Cards are 60 wide at a step of 65, which gives the positions used below.
 */
using System.Numerics;
using RavoUI;

namespace Ravo.Tests;

/// <summary>Snapping the nearest item to the viewport's centre: when it starts, how it moves, where it lands.</summary>
public class ListViewSnapTests : ListTest
{
    readonly List<int> _finished = new();
    readonly List<int> _nearest = new();

    /// <summary>
    /// The snap settings go in through MakeList's callback and SizeOf is set before Init, because
    /// Init already lays out the first cards.
    /// </summary>
    void MakeStrip(int count, float smoothTime = 0.3f, bool bar = false)
    {
        MakeList(ListItemArrangeType.LeftToRight, l =>
        {
            if (bar) l.GetComponent<Engine.UI.ScrollView>()!.HorizontalScrollbar = Box(l.Node, "Bar", 0, 0, 150, 10).Node.AddComponent<Engine.UI.Scrollbar>();
            l.mItemSnapEnable = true;
            l.mViewPortSnapPivot = new Vector2(0.5f, 0.5f);
            l.mItemSnapPivot = new Vector2(0.5f, 0.5f);
            l.mSmoothDumpRate = smoothTime;
        });
        SizeOf = _ => 60;
        Init(count);
        // Hooked up after Init, so the two lists hold only what later frames and calls report.
        List.mOnSnapItemFinished = (_, item) => _finished.Add(item.ItemIndex);
        List.mOnSnapNearestChanged = (_, item) => _nearest.Add(item.ItemIndex);
    }

    // The distance of an item's centre from the viewport's centre (150 wide).
    float OffCentre(int index)
    {
        // The card must be shown, or there is nothing to measure. With the content at -170, card 3
        // spans 25 to 85, so its centre of 55 gives -20: negative means left of the centre.
        var (head, tail) = Inside(List.GetShownItemByItemIndex(index)!);
        return (head + tail) / 2 - 75;
    }

    [Fact]
    public void A_released_strip_settles_with_the_nearest_card_on_the_centre()
    {
        MakeStrip(20);
        Frames(1);
        Content.AnchoredPosition = new Vector2(-170, 0); // card 3 is 20 left of the centre, card 4 45 right
        Frames(1);
        Assert.Equal(3, List.CurSnapNearestItemIndex);
        Assert.Equal(SnapStatus.SnapMoving, List.mCurSnapData.mSnapStatus);
        Assert.Equal(3, List.mCurSnapData.mSnapTargetIndex);
        // The target is the distance the content has to travel: card 3's centre is at 3 * 65 + 30
        // - 170 = 55, and 75 - 55 = 20.
        Assert.Equal(20f, List.mCurSnapData.mTargetSnapVal, 3);
        // The frame limit makes a snap that never ends fail on the assertion below instead of
        // looping for ever.
        for (int i = 0; i < 60 && List.mCurSnapData.mSnapStatus != SnapStatus.SnapMoveFinish; i++) Frames(1);
        Assert.Equal(SnapStatus.SnapMoveFinish, List.mCurSnapData.mSnapStatus);
        // The last step lands exactly on the target, and the finish is reported once.
        Assert.Equal(0, OffCentre(3), 3);
        Assert.Equal([3], _finished);
        Frames(10);
        Assert.Equal([3], _finished);
        Assert.Equal(0, OffCentre(3), 3);
    }

    [Fact]
    public void Each_step_follows_the_critically_damped_spring()
    {
        MakeStrip(20);
        Frames(1);
        Content.AnchoredPosition = new Vector2(-170, 0);
        Frames(1);
        // The spring step is worked out here separately from the list: omega is 2 over the
        // smoothing time of 0.3, and decay approximates exp(-x) with a polynomial.
        float dt = Engine.Time.UnscaledDeltaTime, omega = 2 / 0.3f, x = omega * dt;
        float decay = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        // The start value and velocity are read from the list after its first frame, so the loop
        // checks each step from there and not how the snap began.
        float target = 20f, cur = List.mCurSnapData.mCurSnapVal, vel = List.mSmoothDumpVel;
        for (int i = 0; i < 5; i++)
        {
            float change = cur - target, temp = (vel + omega * change) * dt;
            vel = (vel - omega * temp) * decay;
            cur = target + (change + temp) * decay;
            float before = Content.AnchoredPosition.X, was = List.mCurSnapData.mCurSnapVal;
            Frames(1);
            Assert.Equal(cur, List.mCurSnapData.mCurSnapVal, 3);
            // The content moves by the change in the snap value, not to the value itself.
            Assert.Equal(before + cur - was, Content.AnchoredPosition.X, 3);
        }
    }

    [Fact]
    public void A_fast_flick_snaps_only_once_slower_than_the_threshold()
    {
        MakeStrip(200);
        Frames(1);
        Scroll.Velocity = new Vector2(-2000, 0);
        bool sawFast = false;
        for (int i = 0; i < 200 && List.mCurSnapData.mSnapStatus != SnapStatus.SnapMoveFinish; i++)
        {
            // Read before the frame runs: a frame that starts above the threshold must end with no
            // target set.
            float speed = MathF.Abs(Scroll.Velocity.X);
            Frames(1);
            if (speed > List.mSnapVecThreshold)
            {
                sawFast = true;
                Assert.Equal(SnapStatus.NoTargetSet, List.mCurSnapData.mSnapStatus);
            }
        }
        Assert.True(sawFast);
        Assert.Equal(SnapStatus.SnapMoveFinish, List.mCurSnapData.mSnapStatus);
        Assert.Equal(0, OffCentre(List.CurSnapNearestItemIndex), 3);
        // Shows that the flick really carried the strip along, as a snap from rest would end near
        // the first cards.
        Assert.True(List.CurSnapNearestItemIndex > 5);
        Assert.Contains(List.CurSnapNearestItemIndex, _nearest);
        Assert.Equal([List.CurSnapNearestItemIndex], _finished);
    }

    [Fact]
    public void Content_shorter_than_the_viewport_never_snaps()
    {
        // Two cards take 60 + 5 + 60 = 125 units, less than the viewport's 150.
        MakeStrip(2);
        Frames(1);
        Content.AnchoredPosition = new Vector2(-20, 0);
        Assert.False(List.CanSnap());
        Frames(20);
        Assert.Equal(SnapStatus.NoTargetSet, List.mCurSnapData.mSnapStatus);
        Assert.Empty(_finished);
    }

    [Fact]
    public void An_immediate_step_lands_and_reports_at_once()
    {
        MakeStrip(20);
        Frames(1);
        Content.AnchoredPosition = new Vector2(-170, 0);
        Frames(2);
        Assert.Equal(SnapStatus.SnapMoving, List.mCurSnapData.mSnapStatus);
        List.FinishSnapImmediately();
        Assert.Equal(SnapStatus.SnapMoveFinish, List.mCurSnapData.mSnapStatus);
        Assert.Equal(0, OffCentre(3), 3);
        Assert.Equal([3], _finished);
    }

    [Fact]
    public void A_target_that_is_not_shown_is_dropped_and_a_shown_one_is_reached()
    {
        MakeStrip(100);
        Frames(5);
        // Card 80 is far outside the shown range, so a single update has to drop the target.
        List.SetSnapTargetItemIndex(80);
        List.UpdateSnapMove(false);
        Assert.Equal(SnapStatus.NoTargetSet, List.mCurSnapData.mSnapStatus);

        // A shown target set from outside is kept even while another card is nearer.
        List.SetSnapTargetItemIndex(4);
        for (int i = 0; i < 80 && List.mCurSnapData.mSnapStatus != SnapStatus.SnapMoveFinish; i++) Frames(1);
        Assert.Equal(4, List.mCurSnapData.mSnapTargetIndex);
        Assert.Equal(0, OffCentre(4), 3);
        // Looks at the last report only, so a card reached earlier in the test does not matter.
        Assert.Equal(4, _finished.Last());
    }

    [Fact]
    public void A_drag_stops_the_snap_and_a_smoothing_time_of_0_lands_in_one_step()
    {
        MakeStrip(20, smoothTime: 0);
        Frames(1);
        Content.AnchoredPosition = new Vector2(-170, 0);
        Frames(1);
        Assert.Equal(SnapStatus.SnapMoveFinish, List.mCurSnapData.mSnapStatus);
        Assert.Equal(0, OffCentre(3), 3);
        // Dividing 2 by a smoothing time of 0 would give an infinite omega, and the velocity would
        // carry it into later steps.
        Assert.True(float.IsFinite(List.mSmoothDumpVel));

        Press(95, 80);
        MoveTo(80, 80);
        MoveTo(60, 80);
        Assert.True(List.IsDraging);
        Assert.Equal(SnapStatus.NoTargetSet, List.mCurSnapData.mSnapStatus);
        Assert.False(List.CanSnap());
        Release();
        for (int i = 0; i < 60 && List.mCurSnapData.mSnapStatus != SnapStatus.SnapMoveFinish; i++) Frames(1);
        // The drag decides which card is nearest, so the index is read from the list.
        Assert.Equal(0, OffCentre(List.CurSnapNearestItemIndex), 3);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Pressing_the_scroll_bar_holds_the_snap_until_it_is_let_go()
    {
        MakeStrip(20, bar: true);
        Frames(1);
        var listener = List.mScrollBarClickEventListener!;
        // The listener on the bar's node is the very one the list holds, so calling its handlers
        // directly below reaches the list as a real press would.
        Assert.Same(listener, ClickEventListener.Get(Scroll.HorizontalScrollbar!.Node));
        var data = new Engine.Events.PointerEventData(Engine.Events.EventSystem.Current);
        Content.AnchoredPosition = new Vector2(-170, 0);
        Frames(2);
        Assert.Equal(SnapStatus.SnapMoving, List.mCurSnapData.mSnapStatus);
        listener.OnPointerDown(data);
        Assert.True(listener.IsPressd);
        Frames(5);
        Assert.Equal(SnapStatus.NoTargetSet, List.mCurSnapData.mSnapStatus);
        listener.OnPointerUp(data);
        for (int i = 0; i < 60 && List.mCurSnapData.mSnapStatus != SnapStatus.SnapMoveFinish; i++) Frames(1);
        Assert.Equal(0, OffCentre(List.CurSnapNearestItemIndex), 3);
    }
}
