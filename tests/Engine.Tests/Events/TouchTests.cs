/*
 * Checks touch input on two sides: the pointer calls that UI targets A and B receive, and the
 * down, up and tap events and finger list of TouchInput. The constructor builds both targets and
 * subscribes; the tests then edit the input's touch list with Touch and Lift and call Frames so
 * that the change is processed. Results collect as text in _journal for the targets and in
 * _fingers for the events, so order is compared as well as content.
 */
using System.Numerics;
using Engine.Events;
using Engine.Platform;
using Engine.UI;

namespace Engine.Tests.Events;

/// <summary>Fingers through the event system and through the touch package.</summary>
public sealed class TouchTests : PointerTest
{
    readonly List<string> _journal = new();
    readonly List<string> _fingers = new();
    /// <summary>
    /// Kept in fields because Dispose must unsubscribe the same delegate instances; TouchInput's
    /// events are static and would otherwise go on calling a finished test.
    /// </summary>
    readonly Action<Finger> _down, _up, _tap;

    public TouchTests()
    {
        Rect("A", 10, 10, 80, 80).Node.AddComponent<PressRecorder>().Journal = _journal;
        Rect("B", 200, 10, 80, 80).Node.AddComponent<PressRecorder>().Journal = _journal;
        Frames(1);
        _down = f => _fingers.Add($"down {f.Index} at {f.ScreenPosition} over UI {f.StartedOverGui}");
        _up = f => _fingers.Add($"up {f.Index}");
        _tap = f => _fingers.Add($"tap {f.Index} x{f.TapCount}");
        TouchInput.FingerDown += _down;
        TouchInput.FingerUp += _up;
        TouchInput.FingerTap += _tap;
    }

    public override void Dispose()
    {
        TouchInput.FingerDown -= _down;
        TouchInput.FingerUp -= _up;
        TouchInput.FingerTap -= _tap;
        base.Dispose();
    }

    /// <summary>
    /// Drops the finger's earlier entry first, so the list holds at most one point per id. The
    /// change takes effect in the next Frames call.
    /// </summary>
    void Touch(int id, float x, float y, TouchPhase phase)
    {
        In.Touches.RemoveAll(t => t.FingerId == id);
        In.Touches.Add(new TouchPoint(id, new Vector2(x, y), phase));
    }

    void Lift(int id) => In.Touches.RemoveAll(t => t.FingerId == id);

    [Fact]
    public void Two_fingers_press_and_click_their_own_targets()
    {
        Touch(1, 50, 50, TouchPhase.Began);
        Touch(2, 240, 50, TouchPhase.Began);
        Frames(1);
        Touch(1, 52, 50, TouchPhase.Ended);
        Touch(2, 240, 52, TouchPhase.Moved);
        Frames(1);
        // Finger 1 has already reported Ended, so removing its entry must not add a second A:Up.
        Lift(1);
        Lift(2); // gone without an end phase: it came up all the same
        Frames(1);
        Assert.Equal(new[] { "A:Down", "B:Down", "A:Up", "A:Click1", "B:Up", "B:Click1" }, _journal);
    }

    [Fact]
    public void The_mouse_waits_while_fingers_are_down()
    {
        // The mouse is pressed over B in the same frame as the finger over A, so a B entry in the
        // journal would come from the mouse.
        In.MousePosition = new Vector2(240, 50);
        Touch(1, 50, 50, TouchPhase.Began);
        In.MouseButtons[0] = true;
        Frames(1);
        Lift(1);
        In.MouseButtons[0] = false;
        Frames(1);
        Assert.Equal(new[] { "A:Down", "A:Up", "A:Click1" }, _journal);
    }

    [Fact]
    public void Quick_taps_on_the_same_target_count_up_though_each_is_a_new_finger()
    {
        // The ids 0 and 1 differ, so the second tap's count of 2 cannot come from matching finger
        // ids.
        for (int i = 0; i < 2; i++)
        {
            Touch(i, 50, 50, TouchPhase.Began);
            Frames(1);
            Lift(i);
            Frames(1);
        }
        Assert.Equal(new[] { "A:Click1", "A:Click2" }, _journal.Where(l => l.Contains("Click")));
        Assert.Equal(new[] { "tap 0 x1", "tap 1 x2" }, _fingers.Where(l => l.StartsWith("tap")));
    }

    [Fact]
    public void The_touch_package_reports_down_up_and_tap_with_the_ui_under_the_finger()
    {
        Touch(3, 50, 50, TouchPhase.Began);
        Frames(1);
        var finger = Assert.Single(TouchInput.Fingers);
        var hits = new List<RaycastResult>();
        finger.GetUIElements(hits);
        Assert.Equal("A", Assert.Single(hits).Node!.Name);
        Lift(3);
        Frames(1);
        Assert.Equal(new[] { "down 3 at <50, 50> over UI True", "up 3", "tap 3 x1" }, _fingers);
        Frames(1);
        Assert.Empty(TouchInput.Fingers);
    }

    [Fact]
    public void A_long_press_or_a_swipe_is_no_tap()
    {
        // The point lies outside A and B, hence "over UI False". Six frames of 0.05 s make this
        // press too long for a tap; the second finger is quick but moves 50 units.
        Touch(1, 150, 150, TouchPhase.Began);
        Frames(6); // 0.3 s
        Lift(1);
        Frames(1);
        Touch(2, 150, 150, TouchPhase.Began);
        Frames(1);
        Touch(2, 200, 150, TouchPhase.Moved);
        Frames(1);
        Lift(2);
        Frames(1);
        Assert.Equal(new[] { "down 1 at <150, 150> over UI False", "up 1", "down 2 at <150, 150> over UI False", "up 2" }, _fingers);
    }

    [Fact]
    public void Without_touches_the_left_button_is_finger_minus_one()
    {
        Press(240, 50);
        var f = Assert.Single(TouchInput.Fingers);
        Assert.Equal(-1, f.Index);
        Assert.True(f.IsOverGui);
        Release();
        Assert.Equal(new[] { "down -1 at <240, 50> over UI True", "up -1", "tap -1 x1" }, _fingers);
    }
}
