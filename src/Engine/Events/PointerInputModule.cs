using System.Numerics;
using Engine.Platform;

namespace Engine.Events;

/// <summary>
/// The input module for the backend's mouse, touches and keyboard. Per frame, in this order: the
/// update-selected event to the selected node; then touches when the backend reports any (the mouse is left
/// alone that frame), else the mouse (left button press, move, drag; right; middle; wheel); then, unless the
/// selected node used its update event, navigation (arrow keys with repeat), submit and cancel. Presses
/// follow the usual rules: pointer down goes up the hierarchy from the node hit; a release over the same
/// handler that took the press is a click; a drag begins once the pointer has moved the event system's pixel
/// threshold from its press position. Presses on the same target within <see cref="DoubleClickInterval"/>
/// of each other count up <see cref="PointerEventData.ClickCount"/> (already for the pointer-down handler).
/// </summary>
public class PointerInputModule : InputModule
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    [Serialized] float doubleClickInterval = 0.3f;
    [Serialized] float inputActionsPerSecond = 10f;
    [Serialized] float repeatDelay = 0.5f;
    [Serialized] Key submitKey = Key.Enter;
    [Serialized] Key cancelKey = Key.Escape;

    readonly PointerEventData?[] _mouse = new PointerEventData?[3];
    readonly Dictionary<int, PointerEventData> _touches = new();
    readonly Stack<PointerEventData> _pool = new();
    readonly List<int> _touchIds = new();
    readonly List<int> _seen = new();
    bool _mouseSeen;

    // Double taps span two fingers' data: the last tap's target and time carry over.
    Node? _lastTouchPress;
    float _lastTouchTime = float.NegativeInfinity;
    int _lastTouchCount;

    Vector2 _lastMoveVector;
    float _prevActionTime;
    int _consecutiveMoves;

    /// <summary>Seconds within which a press on the same target counts as the next click of a double (or triple) click.</summary>
    public float DoubleClickInterval { get => doubleClickInterval; set => doubleClickInterval = MathF.Max(0, value); }

    /// <summary>Navigation steps per second while an arrow key is held (after <see cref="RepeatDelay"/>).</summary>
    public float InputActionsPerSecond { get => inputActionsPerSecond; set => inputActionsPerSecond = MathF.Max(0.01f, value); }

    public float RepeatDelay { get => repeatDelay; set => repeatDelay = MathF.Max(0, value); }

    public Key SubmitKey { get => submitKey; set => submitKey = value; }
    public Key CancelKey { get => cancelKey; set => cancelKey = value; }

    /// <summary>The mouse button's pointer (-1 left, -2 right, -3 middle) or a finger's, while it is down; null when unknown.</summary>
    public PointerEventData? GetPointerData(int pointerId)
    {
        if (pointerId is MouseLeftId or MouseRightId or MouseMiddleId) return _mouse[-1 - pointerId];
        return _touches.TryGetValue(pointerId, out var d) ? d : null;
    }

    public override bool IsPointerOverUI(int pointerId) => GetPointerData(pointerId)?.PointerEnter != null;

    public override bool IsPointerOverUI()
    {
        if (_mouse[0]?.PointerEnter != null) return true;
        foreach (var kv in _touches)
            if (kv.Value.PointerEnter != null) return true;
        return false;
    }

    public override void DeactivateModule()
    {
        // Leave nothing hovered or pressed behind.
        for (int i = 0; i < _mouse.Length; i++)
            if (_mouse[i] is { } d) ReleaseEverything(d);
        foreach (var kv in _touches) ReleaseEverything(kv.Value);
        _touches.Clear();
        var es = EventSystem;
        if (es != null && es.CurrentSelected != null) es.SetSelectedNode(null, GetBaseEventData());
    }

    void ReleaseEverything(PointerEventData d)
    {
        HandlePointerExitAndEnter(d, null);
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
        d.EligibleForClick = false;
    }

    public override void Process()
    {
        var es = EventSystem;
        if (es == null) return;
        bool used = SendUpdateEventToSelectedObject();
        if (!ProcessTouchEvents()) ProcessMouseEvent();
        if (!es.SendNavigationEvents) return;
        if (!used) used = SendMoveEventToSelectedObject();
        if (!used) SendSubmitEventToSelectedObject();
    }

    // ---- mouse ----

    PointerEventData Mouse(int index)
    {
        var d = _mouse[index];
        if (d == null)
        {
            d = new PointerEventData(EventSystem) { PointerId = -1 - index, Button = (PointerButton)index };
            _mouse[index] = d;
        }
        return d;
    }

    void ProcessMouseEvent()
    {
        var es = EventSystem!;
        var left = Mouse(0);
        var pos = Input.MousePosition;
        bool anyHeld = Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2);
        for (int i = 0; i < 3; i++)
        {
            var d = Mouse(i);
            d.Reset();
            d.Delta = _mouseSeen ? pos - d.Position : Vector2.Zero;
            d.Position = pos;
            d.ScrollDelta = i == 0 ? Input.MouseScrollDelta : Vector2.Zero;
        }
        _mouseSeen = true;

        // A mouse outside the window is over nothing, unless a button is held (a drag may go on outside).
        if (Input.MousePresent || anyHeld)
        {
            es.RaycastAll(left, RaycastResultCache);
            left.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
            RaycastResultCache.Clear();
        }
        else left.PointerCurrentRaycast = default;
        for (int i = 1; i < 3; i++) Mouse(i).PointerCurrentRaycast = left.PointerCurrentRaycast;

        ProcessPress(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), isTouch: false);
        ProcessMove(left);
        ProcessDrag(left);
        for (int i = 1; i < 3; i++)
        {
            var d = Mouse(i);
            ProcessPress(d, Input.GetMouseButtonDown(i), Input.GetMouseButtonUp(i), isTouch: false);
            ProcessDrag(d);
        }

        if (left.ScrollDelta.LengthSquared() > 0f)
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.Node);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.ScrollHandler);
        }
    }

    // ---- touch ----

    /// <summary>False when the backend reports no touches and none were down: the mouse gets its turn.</summary>
    bool ProcessTouchEvents()
    {
        var touches = Input.Touches;
        if (touches.Count == 0 && _touches.Count == 0) return false;
        var es = EventSystem!;
        _seen.Clear();
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            bool pressed = false;
            if (!_touches.TryGetValue(t.FingerId, out var d))
            {
                d = _pool.Count > 0 ? _pool.Pop() : new PointerEventData(es);
                ResetTouch(d, t.FingerId, t.Position);
                _touches[t.FingerId] = d;
                pressed = true;
            }
            _seen.Add(t.FingerId);
            bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            d.Reset();
            d.Delta = pressed ? Vector2.Zero : t.Position - d.Position;
            d.Position = t.Position;
            es.RaycastAll(d, RaycastResultCache);
            d.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
            RaycastResultCache.Clear();

            ProcessPress(d, pressed, released, isTouch: true);
            if (released) RemoveTouch(t.FingerId);
            else
            {
                ProcessMove(d);
                ProcessDrag(d);
            }
        }

        // Backends that only list the fingers down: a finger that is no longer listed has come up.
        _touchIds.Clear();
        foreach (var kv in _touches)
            if (!_seen.Contains(kv.Key)) _touchIds.Add(kv.Key);
        for (int i = 0; i < _touchIds.Count; i++)
        {
            var d = _touches[_touchIds[i]];
            d.Reset();
            d.Delta = Vector2.Zero;
            ProcessPress(d, false, true, isTouch: true);
            RemoveTouch(_touchIds[i]);
        }
        return true;
    }

    static void ResetTouch(PointerEventData d, int id, Vector2 pos)
    {
        d.PointerId = id;
        d.Position = pos;
        d.Button = PointerButton.Left;
        d.ScrollDelta = Vector2.Zero;
        d.PointerEnter = null;
        d.ClearPressHistory();
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.PointerClick = null;
        d.Dragging = false;
        d.EligibleForClick = false;
        d.ClickCount = 0;
        d.PointerCurrentRaycast = default;
        d.PointerPressRaycast = default;
        d.Hovered.Clear();
    }

    void RemoveTouch(int id)
    {
        if (_touches.Remove(id, out var d)) _pool.Push(d);
    }

    // ---- the pointer rules ----

    void ProcessPress(PointerEventData d, bool pressed, bool released, bool isTouch)
    {
        var es = EventSystem!;
        var over = d.PointerCurrentRaycast.Node;
        if (pressed)
        {
            d.EligibleForClick = true;
            d.Delta = Vector2.Zero;
            d.Dragging = false;
            d.UseDragThreshold = true;
            d.PressPosition = d.Position;
            d.PointerPressRaycast = d.PointerCurrentRaycast;

            DeselectIfSelectionChanged(over, d);
            // A finger has no hover: it enters what it touches when it goes down.
            if (isTouch && d.PointerEnter != over) HandlePointerExitAndEnter(d, over);

            // The click count is settled before pointer down goes out, so that its handler sees a double click as one.
            var downHandler = ExecuteEvents.GetEventHandler<IPointerDownHandler>(over);
            var newPressed = downHandler ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);

            float time = Time.UnscaledElapsed;
            if (isTouch)
            {
                d.ClickCount = newPressed != null && newPressed == _lastTouchPress && time - _lastTouchTime < doubleClickInterval ? _lastTouchCount + 1 : 1;
                _lastTouchPress = newPressed;
                _lastTouchTime = time;
                _lastTouchCount = d.ClickCount;
            }
            else if (newPressed != null && newPressed == d.LastPress && time - d.ClickTime < doubleClickInterval) d.ClickCount++;
            else d.ClickCount = 1;
            d.ClickTime = time;

            ExecuteEvents.Execute(downHandler, d, ExecuteEvents.PointerDownHandler);
            d.PointerPress = newPressed;
            d.RawPointerPress = over;
            d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (d.PointerDrag != null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDragHandler);
        }

        if (released)
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (d.PointerPress != null && d.PointerPress == clickHandler && d.EligibleForClick)
            {
                d.PointerClick = d.PointerPress;
                ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerClickHandler);
            }
            else if (d.PointerDrag != null && d.Dragging)
                ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.DropHandler);

            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
            if (d.PointerDrag != null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDragHandler);
            d.Dragging = false;
            d.PointerDrag = null;

            if (isTouch) HandlePointerExitAndEnter(d, null);
            else if (over != d.PointerEnter)
            {
                // What was pressed kept the hover while the button was down; now the pointer is over something else.
                HandlePointerExitAndEnter(d, null);
                HandlePointerExitAndEnter(d, over);
            }
        }
    }

    void ProcessMove(PointerEventData d) => HandlePointerExitAndEnter(d, d.PointerCurrentRaycast.Node);

    void ProcessDrag(PointerEventData d)
    {
        if (!d.IsPointerMoving() || d.PointerDrag == null) return;
        var es = EventSystem!;
        if (!d.Dragging && ShouldStartDrag(d.PressPosition, d.Position, es.PixelDragThreshold, d.UseDragThreshold))
        {
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDragHandler);
            d.Dragging = true;
        }
        if (!d.Dragging) return;
        if (d.PointerPress != d.PointerDrag)
        {
            // The drag took over from the press: no click will come of it.
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.DragHandler);
    }

    static bool ShouldStartDrag(Vector2 press, Vector2 now, float threshold, bool useThreshold) =>
        !useThreshold || (press - now).LengthSquared() >= threshold * threshold;

    void DeselectIfSelectionChanged(Node? over, BaseEventData data)
    {
        var es = EventSystem!;
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectHandler != es.CurrentSelected) es.SetSelectedNode(null, data);
    }

    // ---- keys ----

    bool SendUpdateEventToSelectedObject()
    {
        var selected = EventSystem!.CurrentSelected;
        if (selected == null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    bool SendMoveEventToSelectedObject()
    {
        float x = (Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.Left) ? 1 : 0);
        float y = (Input.GetKey(Key.Up) ? 1 : 0) - (Input.GetKey(Key.Down) ? 1 : 0);
        var movement = new Vector2(x, y);
        if (movement == Vector2.Zero)
        {
            _consecutiveMoves = 0;
            return false;
        }
        float time = Time.UnscaledElapsed;
        bool pressedNow = Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Down);
        bool similar = Vector2.Dot(movement, _lastMoveVector) > 0;
        bool allow = pressedNow;
        // A little slack so that frame times adding up to the delay reach it.
        if (similar && _consecutiveMoves == 1) allow |= time >= _prevActionTime + repeatDelay - 1e-4f;
        else allow |= time >= _prevActionTime + 1f / inputActionsPerSecond - 1e-4f;
        if (!allow) return false;

        var data = GetAxisEventData(x, y, 0.6f);
        if (data.MoveDirection == MoveDirection.None)
        {
            _consecutiveMoves = 0;
            return false;
        }
        var selected = EventSystem!.CurrentSelected;
        if (selected != null) ExecuteEvents.Execute(selected, data, ExecuteEvents.MoveHandler);
        if (!similar) _consecutiveMoves = 0;
        _consecutiveMoves++;
        _prevActionTime = time;
        _lastMoveVector = movement;
        return data.Used;
    }

    bool SendSubmitEventToSelectedObject()
    {
        var selected = EventSystem!.CurrentSelected;
        if (selected == null) return false;
        var data = GetBaseEventData();
        if (Input.GetKeyDown(submitKey)) ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        if (Input.GetKeyDown(cancelKey)) ExecuteEvents.Execute(selected, data, ExecuteEvents.CancelHandler);
        return data.Used;
    }
}
