using System.Numerics;
using Engine.Rendering;

namespace Engine.Events;

/// <summary>
/// One pointer (a mouse button or a finger) as the input module tracks it across frames: where it is and was,
/// what it pressed, what it drags and what it is over. Positions are screen pixels from the bottom-left.
/// The module keeps one instance per pointer and passes that same instance to every handler.
/// </summary>
[ScriptVisible]
public class PointerEventData : BaseEventData
{
    Node? _pointerPress;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; the finger id for touches.</summary>
    public int PointerId { get; set; } = -1;

    public Vector2 Position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>Wheel movement this frame (y up is away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }
    public PointerButton Button { get; set; }

    /// <summary>Presses in a row on the same target, each within the module's double-click interval of the last.</summary>
    public int ClickCount { get; set; }
    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    /// <summary>Between begin drag and end drag.</summary>
    public bool Dragging { get; set; }
    /// <summary>Off: the drag begins on the first move, without waiting for the pixel threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>A release now would be a click (cleared once a drag starts elsewhere than the press target).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>The node the pointer is over (the front-most hit), which got pointer enter.</summary>
    public Node? PointerEnter { get; set; }

    /// <summary>The node that took the press (a pointer-down handler, else a click handler); null when none.</summary>
    public Node? PointerPress
    {
        get => _pointerPress;
        set
        {
            if (_pointerPress == value) return;
            LastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The press target before the current one: a press on the same target again counts towards a double click.</summary>
    public Node? LastPress { get; private set; }

    /// <summary>Forgets the press target and the one before it (a reused pointer starts afresh).</summary>
    internal void ClearPressHistory()
    {
        _pointerPress = null;
        LastPress = null;
    }
    /// <summary>The node hit by the press, whether or not it handles anything.</summary>
    public Node? RawPointerPress { get; set; }
    /// <summary>The node that gets drag events; a begin-drag handler may replace it to hand the drag on.</summary>
    public Node? PointerDrag { get; set; }
    /// <summary>The node that got the last click.</summary>
    public Node? PointerClick { get; set; }

    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;

    /// <summary>The nodes that got pointer enter and not yet pointer exit (the hit node and its ancestors).</summary>
    public List<Node> Hovered { get; } = new();

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    /// <summary>Copies the pointer's state (not the hover list) from another event, e.g. to keep it past the frame.</summary>
    public void CopyFrom(PointerEventData o)
    {
        PointerId = o.PointerId; Position = o.Position; Delta = o.Delta; PressPosition = o.PressPosition;
        ScrollDelta = o.ScrollDelta; Button = o.Button; ClickCount = o.ClickCount; ClickTime = o.ClickTime;
        Dragging = o.Dragging; UseDragThreshold = o.UseDragThreshold; EligibleForClick = o.EligibleForClick;
        PointerEnter = o.PointerEnter; _pointerPress = o._pointerPress; LastPress = o.LastPress;
        RawPointerPress = o.RawPointerPress; PointerDrag = o.PointerDrag; PointerClick = o.PointerClick;
        PointerCurrentRaycast = o.PointerCurrentRaycast; PointerPressRaycast = o.PointerPressRaycast;
    }

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (delta {Delta}) button {Button}, press {PointerPress?.Name ?? "-"}, drag {PointerDrag?.Name ?? "-"}, " +
        $"enter {PointerEnter?.Name ?? "-"}, clicks {ClickCount}, dragging {Dragging}";
}
