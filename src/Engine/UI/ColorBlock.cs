/*
 * Holds five state tints, a multiplier and a fade time as one mutable value that is copied on
 * assignment. The constructor fills in usable defaults, the properties read and write the fields
 * without checks, and all the equality members lead to one field-by-field comparison.
 */
namespace Engine.UI;

/// <summary>The tints a selectable's target graphic takes in each state (times the multiplier), and the fade between them.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    [Serialized] Color normalColor;
    [Serialized] Color highlightedColor;
    [Serialized] Color pressedColor;
    [Serialized] Color selectedColor;
    [Serialized] Color disabledColor;
    [Serialized] float colorMultiplier;
    [Serialized] float fadeDuration;

    /// <summary>The usual tints; files that store only some fields keep these for the rest.</summary>
    public ColorBlock()
    {
        normalColor = Color.White;
        // 0.961 is about 245/255, so a white graphic darkens only slightly.
        highlightedColor = new Color(0.961f, 0.961f, 0.961f, 1f);
        pressedColor = new Color(0.784f, 0.784f, 0.784f, 1f);
        selectedColor = new Color(0.961f, 0.961f, 0.961f, 1f);
        // The same grey as pressed, but alpha 0.502 (about 128/255) also makes it half
        // transparent.
        disabledColor = new Color(0.784f, 0.784f, 0.784f, 0.502f);
        colorMultiplier = 1f;
        fadeDuration = 0.1f;
    }

    /// <summary>
    /// Runs the constructor on each read; default(ColorBlock) skips it and leaves every field zero.
    /// </summary>
    public static ColorBlock Default => new();

    /// <summary>
    /// A setter changes only the copy it is called on, so a block read from a property must be
    /// assigned back.
    /// </summary>
    public Color NormalColor { readonly get => normalColor; set => normalColor = value; }
    public Color HighlightedColor { readonly get => highlightedColor; set => highlightedColor = value; }
    public Color PressedColor { readonly get => pressedColor; set => pressedColor = value; }
    public Color SelectedColor { readonly get => selectedColor; set => selectedColor = value; }
    public Color DisabledColor { readonly get => disabledColor; set => disabledColor = value; }
    public float ColorMultiplier { readonly get => colorMultiplier; set => colorMultiplier = value; }
    /// <summary>Seconds (real time) a change of state fades over.</summary>
    public float FadeDuration { readonly get => fadeDuration; set => fadeDuration = value; }

    /// <summary>
    /// Floats are compared exactly, without tolerance; a new field must be added here and in
    /// GetHashCode.
    /// </summary>
    public readonly bool Equals(ColorBlock o) =>
        normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor
        && selectedColor == o.selectedColor && disabledColor == o.disabledColor
        && colorMultiplier == o.colorMultiplier && fadeDuration == o.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock c && Equals(c);
    /// <summary>
    /// Changing a block used as a dictionary key changes its hash, and lookups then miss it.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
