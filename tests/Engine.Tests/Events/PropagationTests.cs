using System.Numerics;
using Engine.Events;
using Engine.UI;

namespace Engine.Tests.Events;

/// <summary>Handing an event to the next handler behind, event triggers, and what a finger does.</summary>
public sealed class PropagationTests : PointerTest
{
    readonly List<string> _journal = new();
    readonly ScrollView _scroll;
    readonly Button _button;

    // A scroll view behind a button inside its content.
    public PropagationTests()
    {
        var view = Rect("View", 0, 0, 200, 200);
        _scroll = view.Node.AddComponent<ScrollView>();
        _scroll.Inertia = false;
        var content = Rect(view.Node, "Content", 0, -200, 200, 400); // its top at the view's top: it can move up 200
        _scroll.Content = content.UIRect;
        _button = Rect(content.Node, "Button", 50, 250, 100, 40).Node.AddComponent<Button>(); // at (50, 50) on screen
        Frames(1);
    }

    PointerEventData At(float x, float y) => new(EventSystem) { Position = new Vector2(x, y) };

    [Fact]
    public void The_next_drag_handler_behind_a_button_is_the_scroll_view_and_its_hit_becomes_current()
    {
        var data = At(60, 60);
        Assert.Same(_scroll.Node, ExecuteEvents.FindNextHandlerBehind<IBeginDragHandler>(data, _button.Node));
        Assert.Same(data.PointerCurrentRaycast.Node, _scroll.Content!.Node); // the content image is hit behind the button
        // Not under the pointer: the search starts at the front.
        Assert.Same(_scroll.Node, ExecuteEvents.FindNextHandlerBehind<IBeginDragHandler>(At(10, 10), _button.Node));
        // Nothing behind handles clicks.
        Assert.Null(ExecuteEvents.FindNextHandlerBehind<IPointerClickHandler>(data, _button.Node));
    }

    [Fact]
    public void A_handler_can_hand_its_drag_to_the_scroll_view_behind()
    {
        _button.Node.AddComponent<DragPasser>();
        Frames(1);
        var before = _scroll.Content!.AnchoredPosition;
        Drag(60, 60, 60, 110); // 10 pixels a frame: the drag begins at 70 and follows the pointer from there
        Assert.Equal(before.Y + 40, _scroll.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void An_event_trigger_calls_its_entries_and_lets_other_kinds_through()
    {
        var trigger = _button.Node.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerClick, e => _journal.Add("click"));
        trigger.AddListener(EventTriggerType.PointerDown, e => _journal.Add($"down {((PointerEventData)e).Position}"));
        Assert.Same(trigger.GetOrAddEntry(EventTriggerType.PointerClick), trigger.Triggers[0]);
        Frames(1);
        Click(60, 60);
        Assert.Equal(new[] { "down <60, 60>", "click" }, _journal);
        // It has no drag entry: drags on the button still reach the scroll view.
        Assert.Same(_scroll.Node, ExecuteEvents.GetEventHandler<IDragHandler>(_button.Node));
        var before = _scroll.Content!.AnchoredPosition.Y;
        Drag(60, 60, 60, 90); // begins at 72, past the threshold of 10
        Assert.Equal(before + 18, _scroll.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_run()
    {
        _button.Node.AddComponent<Thrower>();
        _button.Node.AddComponent<PressRecorder>().Journal = _journal;
        Frames(1);
        Click(60, 60);
        Assert.Contains("Button:Click1", _journal);
        Assert.Contains(Errors, e => e.Contains("thrown on purpose"));
    }
}
