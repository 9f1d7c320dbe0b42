using System.Numerics;
using Engine;
using Engine.Events;
using Engine.UI;
using RavoUnits;

namespace Ravo.Tests;

/// <summary>
/// Handing pointer events to the element behind: a button inside a scroll view (200 x 100 at the bottom-left, its
/// content 200 x 500 anchored at the top) that takes drags itself passes each drag on to the scroll view.
/// </summary>
public class EventUnitsTests : KitTest
{
    readonly ScrollView _view;
    readonly UIRect _content;
    readonly Button _button;
    int _clicks;

    public EventUnitsTests()
    {
        var image = Box(Canvas.Node, "Scroll View", 0, 0, 200, 100);
        image.Node.AddComponent<RectMask>();
        _view = image.Node.AddComponent<ScrollView>();
        _view.Horizontal = false;
        _view.Inertia = false;
        _view.MovementType = MovementType.Clamped;
        var c = new Node("Content", image.Node);
        _content = c.AddComponent<UIRect>();
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0, 1);
        _content.SizeDelta = new Vector2(200, 500);
        c.AddComponent<Image>();
        _view.Content = _content;
        var b = Box(c, "Button", 20, 440, 160, 50); // from the content's bottom-left: 10 px below the view's top
        _button = b.Node.AddComponent<Button>();
        _button.OnClick.AddListener(() => _clicks++);
        Frames(1);
    }

    [Fact]
    public void A_dragged_button_hands_the_drag_to_the_scroll_view_and_does_not_click()
    {
        _button.Node.AddComponent<HandOnDrag>();
        Press(100, 70);
        for (int y = 80; y <= 140; y += 10) MoveTo(100, y);
        Assert.True(_content.AnchoredPosition.Y > 40, $"the content moved up: {_content.AnchoredPosition.Y}");
        Assert.True(_view.IsDragging);
        Release();
        Assert.Equal(0, _clicks);
        Assert.False(_view.IsDragging);

        // Without a drag it is a plain click.
        _content.AnchoredPosition = Vector2.Zero;
        Frames(1);
        Press(100, 70);
        Release();
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void The_next_target_is_the_handler_behind_and_becomes_the_current_raycast()
    {
        var data = new PointerEventData(EventSystem.Current) { Position = new Vector2(100, 70) };
        Assert.Same(_view.Node, EventUnits.FindNextPropagationTarget<IBeginDragHandler>(data, _button.Node));
        Assert.Equal("Content", data.PointerCurrentRaycast.Node!.Name); // the hit behind the button, under the view

        // A node that is not under the pointer: the search starts at the front, which is the button.
        Assert.Same(_button.Node, EventUnits.FindNextPropagationTarget<IPointerClickHandler>(data, Canvas.Node));
        Assert.Null(EventUnits.FindNextPropagationTarget<IPointerClickHandler>(data, _button.Node));
        // The handler in front of the content's hit is the button's.
        Assert.Same(_button, EventUnits.FindPropagationTarget<IPointerClickHandler>(data, _content.Node));
        Assert.Null(EventUnits.FindPropagationTarget<IPointerClickHandler>(data, _button.Node));

        EventUnits.ExecuteEvent<IPointerClickHandler>(data, _button.Node);
        EventUnits.ExecuteEvent<IPointerClickHandler>(null, _button.Node);
        EventUnits.ExecuteEvent<IPointerClickHandler>(data, null);
        Assert.Equal(1, _clicks);
        Assert.Equal(17, EventUnits.handlers.Count);
    }

    /// <summary>A widget that takes drags and gives each one to what lies behind it.</summary>
    sealed class HandOnDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData eventData) =>
            eventData.PointerDrag = EventUnits.ExecutePropagationEvent<IBeginDragHandler>(eventData, Node) ?? eventData.PointerDrag;
        public void OnDrag(PointerEventData eventData) { }
        public void OnEndDrag(PointerEventData eventData) { }
    }
}
