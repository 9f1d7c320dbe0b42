using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by stretching <see cref="FillRect"/>
/// (its right anchor follows the normalised value). Raises <see cref="OnValueChanged"/> when the value changes.
/// </summary>
public class Slider : Behaviour
{
    [Serialized] float minValue;
    [Serialized] float maxValue = 1f;
    [Serialized] bool wholeNumbers;
    [Serialized] float value;
    [Serialized] UIRect? fillRect;

    public event Action<float>? OnValueChanged;

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, false); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, false); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); } }
    public UIRect? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }

    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged?.Invoke(v);
    }

    protected override void Awake() => UpdateVisuals();

    void UpdateVisuals()
    {
        if (fillRect == null || fillRect.IsDestroyed) return;
        fillRect.AnchorMin = new Vector2(0, fillRect.AnchorMin.Y);
        fillRect.AnchorMax = new Vector2(NormalizedValue, fillRect.AnchorMax.Y);
    }
}
