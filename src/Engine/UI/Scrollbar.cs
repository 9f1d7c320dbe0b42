/*
 * Keeps a raw value in 0..1 and shows it by setting the handle's anchors inside its parent's
 * rectangle. Dragging, paging and move keys each work out a new raw value and pass it to Set,
 * which clamps it, redraws the handle and raises the change event. A left press starts a paging
 * routine that runs while a shared flag stays true; beginning a drag, releasing the pointer or
 * disabling the component clears that flag. Drag start records where the handle was gripped, and
 * later drag events rely on that offset.
 */
using System.Collections;
using System.Numerics;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A handle of <see cref="Size"/> (a fraction of the track) moving along its parent's rectangle to show
/// <see cref="Value"/> (0..1, in <see cref="NumberOfSteps"/> steps when above 1). Dragging the handle moves it
/// with the pointer; pressing the track beside it pages one handle size towards the pointer, and holding it
/// goes on paging (after 0.4 s, every 0.08 s) until the handle reaches the pointer.
/// </summary>
[ScriptVisible]
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [Serialized] UIRect? handleRect;
    [Serialized] SliderDirection direction = SliderDirection.LeftToRight;
    [Serialized] float value;
    [Serialized] float size = 0.2f;
    [Serialized] int numberOfSteps;

    static readonly WaitRealtime s_repeatDelay = new(0.4f);
    static readonly WaitRealtime s_repeatInterval = new(0.08f);

    /// <summary>
    /// Grip point relative to the handle's centre, set when a drag begins and subtracted on each
    /// drag event so the handle doesn't jump under the pointer.
    /// </summary>
    Vector2 _offset;
    bool _pointerDownNotDragging;
    Routine? _repeat;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The handle; its parent's rectangle is the track.</summary>
    public UIRect? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => direction; set { if (direction == value) return; direction = value; UpdateVisuals(); } }

    /// <summary>0..1; rounded to the nearest step when <see cref="NumberOfSteps"/> is above 1.</summary>
    public float Value
    {
        get
        {
            float v = value;
            // With 5 steps a raw 0.3 becomes Round(1.2) / 4 = 0.25. The test for more than 1 step
            // also avoids dividing by zero.
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's length as a fraction of the track (0..1).</summary>
    public float Size
    {
        get => size;
        set { value = Mathf.Clamp01(value); if (size == value) return; size = value; UpdateVisuals(); }
    }

    public int NumberOfSteps
    {
        get => numberOfSteps;
        set { value = Math.Max(0, value); if (numberOfSteps == value) return; numberOfSteps = value; Set(this.value, true); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Stores the unrounded value but compares the rounded one, so with steps in use listeners hear
    /// only of a change of step, not of each small drag movement.
    /// </summary>
    void Set(float v, bool notify)
    {
        float before = Value;
        value = Mathf.Clamp01(v);
        UpdateVisuals();
        if (notify && Value != before) OnValueChanged.Invoke(Value);
    }

    UIRect? Track => handleRect?.Node.Parent?.GetComponent<UIRect>();

    void UpdateVisuals()
    {
        if (handleRect == null || handleRect.IsDestroyed) return;
        int axis = Axis;
        float movement = Mathf.Clamp01(Value) * (1 - size);
        // With size 0.2 and value 0.25, movement is 0.2: the handle spans 0.2..0.4, or 0.6..0.8
        // when reversed. Scaling by 1 - size keeps the handle within the track at value 1.
        float lo = Reversed ? 1 - movement - size : movement;
        var min = handleRect.AnchorMin;
        var max = handleRect.AnchorMax;
        if (axis == 0) { min.X = lo; max.X = lo + size; }
        else { min.Y = lo; max.Y = lo + size; }
        handleRect.AnchorMin = min;
        handleRect.AnchorMax = max;
    }

    protected override void Awake() => UpdateVisuals();

    protected override void OnEnable()
    {
        base.OnEnable();
        // Clamps the serialized value and places the handle without notifying listeners.
        Set(value, false);
    }

    protected override void OnDisable()
    {
        _pointerDownNotDragging = false;
        base.OnDisable();
    }

    bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Ends paging, so the routine and the drag don't both move the handle.
        _pointerDownNotDragging = false;
        if (!MayDrag(eventData) || Track == null || handleRect == null) return;
        // Stays zero when the press was outside the handle, which then centres on the pointer.
        _offset = Vector2.Zero;
        if (handleRect.ContainsScreenPoint(eventData.PressPosition, eventData.PressEventCamera)
            && handleRect.ScreenPointToLocalPoint(eventData.PressPosition, eventData.PressEventCamera, out var inHandle))
            _offset = inHandle - handleRect.Rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        var track = Track;
        if (track == null || handleRect == null) return;
        if (!track.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        var tr = track.Rect;
        // Where the handle's low corner should be, from the track's low corner.
        var handleSize = handleRect.Rect.size;
        // For a 200-wide track starting at -100, a 40-wide handle and no offset, a pointer at 20
        // gives a corner of 100. The handle can travel 160 at size 0.2, so t is 0.625.
        var corner = local - _offset - tr.position - handleSize * 0.5f;
        int axis = Axis;
        float remaining = (axis == 0 ? tr.width : tr.height) * (1 - size);
        // A handle as long as the track has no travel, and dividing by it would be meaningless.
        if (remaining <= 0) return;
        float t = Mathf.Clamp01((axis == 0 ? corner.X : corner.Y) / remaining);
        Set(Reversed ? 1 - t : t, true);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _pointerDownNotDragging = true;
        // Stops a routine left from an earlier press, so two never page at once.
        if (_repeat != null) StopRoutine(_repeat);
        _repeat = StartRoutine(ClickRepeat(eventData));
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        _pointerDownNotDragging = false;
        base.OnPointerUp(eventData);
    }

    IEnumerator ClickRepeat(PointerEventData e)
    {
        bool first = true;
        while (_pointerDownNotDragging && handleRect != null)
        {
            if (!handleRect.ContainsScreenPoint(e.Position, e.EnterEventCamera)
                && handleRect.ScreenPointToLocalPoint(e.Position, e.EnterEventCamera, out var local))
            {
                float along = Axis == 0 ? local.X - handleRect.Rect.center.X : local.Y - handleRect.Rect.center.Y;
                // Only the side of the handle's centre matters here. When reversed the sign flips
                // below: with RightToLeft, a pointer to the left raises the value, which moves the
                // handle left.
                float step = along < 0 ? -size : size;
                Set(value + (Reversed ? -step : step), true);
            }
            yield return first ? s_repeatDelay : s_repeatInterval;
            first = false;
        }
        _repeat = null;
    }

    public override void OnMove(AxisEventData eventData)
    {
        int sign = ValueStepOf(eventData, Axis, Reversed);
        if (sign == 0)
        {
            base.OnMove(eventData);
            return;
        }
        // One whole step, such as 0.25 for 5 steps, or a tenth of the range when the value is
        // continuous.
        float step = numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.1f;
        Set(value + sign * step, true);
        eventData.Use();
    }
}
