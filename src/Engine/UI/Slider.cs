using System.Numerics;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching <see cref="FillRect"/>
/// from the start edge to the value and by placing <see cref="HandleRect"/> at it, along <see cref="Direction"/>.
/// Pressing or dragging in the handle's (else the fill's) parent rectangle sets the value from the pointer;
/// arrow keys along its axis step it by a tenth of the range (by one with whole numbers). Raises
/// <see cref="OnValueChanged"/> when the value changes, except through <see cref="SetValueWithoutNotify"/>.
/// </summary>
[ScriptVisible]
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Serialized] float minValue;
    [Serialized] float maxValue = 1f;
    [Serialized] bool wholeNumbers;
    [Serialized] float value;
    [Serialized] UIRect? fillRect;
    [Serialized] UIRect? handleRect;
    [Serialized] SliderDirection direction = SliderDirection.LeftToRight;

    Vector2 _offset; // where in the handle it was grabbed

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, false); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, false); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); } }
    public UIRect? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public UIRect? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { if (direction == value) return; direction = value; UpdateVisuals(); } }

    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void Awake() => UpdateVisuals();

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(value, false);
    }

    void UpdateVisuals()
    {
        int axis = Axis;
        float n = NormalizedValue;
        if (fillRect != null && !fillRect.IsDestroyed)
        {
            var min = fillRect.AnchorMin;
            var max = fillRect.AnchorMax;
            if (Reversed) { SetAxis(ref min, axis, 1 - n); SetAxis(ref max, axis, 1); }
            else { SetAxis(ref min, axis, 0); SetAxis(ref max, axis, n); }
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect != null && !handleRect.IsDestroyed)
        {
            var min = handleRect.AnchorMin;
            var max = handleRect.AnchorMax;
            float at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    UIRect? ClickRect => handleRect?.Node.Parent?.GetComponent<UIRect>() ?? fillRect?.Node.Parent?.GetComponent<UIRect>();

    bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    void UpdateDrag(PointerEventData e)
    {
        var click = ClickRect;
        if (click == null) return;
        var r = click.Rect;
        int axis = Axis;
        float size = axis == 0 ? r.width : r.height;
        if (size <= 0 || !click.ScreenPointToLocalPoint(e.Position, e.PressEventCamera, out var local)) return;
        local -= r.position + _offset;
        float t = Mathf.Clamp01((axis == 0 ? local.X : local.Y) / size);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        // Grabbing the handle keeps it under the pointer where it was grabbed; elsewhere the value jumps to the pointer.
        if (handleRect != null && handleRect.ContainsScreenPoint(eventData.Position, eventData.EnterEventCamera)
            && handleRect.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var inHandle))
            _offset = inHandle - handleRect.Rect.center;
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        int sign = ValueStepOf(eventData, Axis, Reversed);
        if (sign == 0)
        {
            base.OnMove(eventData);
            return;
        }
        float step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        Value = value + sign * step;
        eventData.Use();
    }
}
