/*
 * Checks raycast results by name and order through HitsAt, which asks the event system directly at
 * a point, without moving the mouse. Images are laid out in screen pixels on the canvas from
 * PointerTest, and a frame is run after building them. Where a test changes something and asks
 * again with no frame between, it requires the raycast to read the current state.
 */
using System.Numerics;
using Engine.Events;
using Engine.UI;

namespace Engine.Tests.Events;

/// <summary>What a raycast hits, in which order, and what stops it.</summary>
public sealed class RaycastTests : PointerTest
{
    readonly List<RaycastResult> _hits = new();

    /// <summary>
    /// Leaves the full results in _hits for tests that need more than names. The list is reused
    /// between calls, so RaycastAll has to replace its old contents.
    /// </summary>
    string[] HitsAt(float x, float y)
    {
        var data = new PointerEventData(EventSystem) { Position = new Vector2(x, y) };
        EventSystem.RaycastAll(data, _hits);
        return _hits.Select(h => h.Node!.Name).ToArray();
    }

    [Fact]
    public void Hits_come_front_to_back_later_siblings_and_children_in_front()
    {
        var back = Rect("Back", 0, 0, 200, 200);
        Rect(back.Node, "Child", 10, 10, 50, 50);
        Rect("Front", 30, 30, 100, 100);
        Frames(1);
        // Child ends at 60 and Front starts at 30, so all three overlap at (40, 40); Front wins as
        // the later sibling of Child's parent.
        Assert.Equal(new[] { "Front", "Child", "Back" }, HitsAt(40, 40));
        Assert.Equal(new[] { "Child", "Back" }, HitsAt(15, 15));
        Assert.Empty(HitsAt(250, 150));
    }

    [Fact]
    public void A_nested_canvas_with_a_higher_sorting_order_is_in_front_though_earlier_in_the_tree()
    {
        var popup = Rect("Popup", 0, 0, 100, 100);
        var nested = popup.Node.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        Rect("Later", 0, 0, 100, 100);
        Frames(1);
        Assert.Equal(new[] { "Popup", "Later" }, HitsAt(50, 50));
        // A negative order puts the popup behind the outer canvas's own graphics.
        nested.SortingOrder = -5;
        Frames(1);
        Assert.Equal(new[] { "Later", "Popup" }, HitsAt(50, 50));
    }

    [Fact]
    public void A_nested_canvas_with_its_own_raycaster_reports_its_graphics_itself()
    {
        var panel = Rect("Panel", 0, 0, 100, 100);
        panel.Node.AddComponent<Canvas>();
        var raycaster = panel.Node.AddComponent<GraphicRaycaster>();
        Rect(panel.Node, "Inner", 10, 10, 20, 20);
        Frames(1);
        Assert.Equal(new[] { "Inner", "Panel" }, HitsAt(15, 15));
        // Both hits must come from the nested raycaster; the outer canvas's raycaster must not
        // report them too.
        Assert.All(_hits, h => Assert.Same(raycaster, h.Module));
        raycaster.Enabled = false;
        Assert.Empty(HitsAt(15, 15)); // its raycaster off: the panel ignores the pointer
    }

    [Fact]
    public void Non_targets_groups_that_let_raycasts_through_and_filters_are_passed_over()
    {
        var back = Rect("Back", 0, 0, 200, 200);
        var ghost = Rect("Ghost", 0, 0, 200, 200);
        ghost.RaycastTarget = false;
        var glass = Rect("Glass", 0, 0, 200, 200);
        var group = glass.Node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Rect(glass.Node, "UnderGlass", 0, 0, 50, 50);
        // Built by hand because Rect would add a plain Image instead of the circle.
        var round = new Node("Round", Canvas.Node);
        var rr = round.AddComponent<UIRect>();
        rr.AnchorMin = rr.AnchorMax = rr.Pivot = Vector2.Zero;
        rr.SizeDelta = new Vector2(100, 100);
        rr.AnchoredPosition = new Vector2(100, 0);
        round.AddComponent<CircleImage>();
        Frames(1);

        Assert.Equal(new[] { "Back" }, HitsAt(20, 20));                 // the group hides its children too
        Assert.Equal(new[] { "Round", "Back" }, HitsAt(150, 50));       // the circle's centre
        // The circle has centre (150, 50) and radius 50; this point is about 64 away, though
        // inside the rectangle.
        Assert.Equal(new[] { "Back" }, HitsAt(105, 5));                 // its rectangle's corner, outside the circle

        // A group below that ignores its parents takes raycasts again.
        var inner = Rect(glass.Node, "Inner", 60, 60, 20, 20);
        var own = inner.Node.AddComponent<CanvasGroup>();
        own.IgnoreParentGroups = true;
        Frames(1);
        Assert.Equal(new[] { "Inner", "Back" }, HitsAt(70, 70));
    }

    [Fact]
    public void What_a_mask_clips_away_is_not_hit()
    {
        var view = Rect("View", 0, 0, 100, 100);
        view.Node.AddComponent<RectMask>();
        Rect(view.Node, "Row", 0, 50, 200, 30); // sticks out to the right of the mask
        Frames(1);
        Assert.Equal(new[] { "Row", "View" }, HitsAt(50, 60));
        // The row reaches x = 200, but the mask ends at 100.
        Assert.Empty(HitsAt(150, 60));
    }

    [Fact]
    public void Rotated_and_moved_graphics_are_hit_where_they_are_now()
    {
        var img = Rect("Bar", 100, 100, 100, 10);
        Frames(1);
        Assert.Equal(new[] { "Bar" }, HitsAt(190, 105));
        // Turned a quarter about its lower-left corner: now it stands up from (100, 100).
        img.Node.LocalRotation = Mathf.Euler(0, 0, 90);
        // No frame has run since the turn. The bar now covers x 90..100 and y 100..200, so the old
        // point misses and (95, 190) hits.
        Assert.Empty(HitsAt(190, 105));
        Assert.Equal(new[] { "Bar" }, HitsAt(95, 190));
        img.UIRect.AnchoredPosition = new Vector2(0, 0); // moved since the last frame: now it covers x -10..0
        // The point lies left of the screen's edge and is still hit: points off the screen are not
        // rejected.
        Assert.Equal(new[] { "Bar" }, HitsAt(-5, 50));
    }

    [Fact]
    public void Graphics_facing_away_are_not_hit_unless_asked_for()
    {
        var img = Rect("Card", 50, 50, 50, 50);
        // The half turn is about the left edge at x = 50, so the card moves from x 50..100 to
        // 0..50 and shows its back.
        img.Node.LocalRotation = Mathf.Euler(0, 180, 0);
        Frames(1);
        Assert.Empty(HitsAt(25, 75)); // mirrored to the left of its anchor
        Canvas.Node.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics = false;
        Assert.Equal(new[] { "Card" }, HitsAt(25, 75));
    }
}
