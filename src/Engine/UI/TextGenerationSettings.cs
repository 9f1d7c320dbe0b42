using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>How a <see cref="TextGenerator"/> lays out a text: font and style, box and alignment, wrapping, scale.</summary>
public record struct TextGenerationSettings
{
    public Font? Font;
    public Color Color;
    /// <summary>Em size in canvas units.</summary>
    public int FontSize;
    public FontStyle FontStyle;
    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing;
    public bool RichText;
    public TextAnchor TextAnchor;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>The box's size in canvas units.</summary>
    public Vector2 GenerationExtents;
    /// <summary>The box's pivot (0..1): the origin of the output coordinates.</summary>
    public Vector2 Pivot;
    /// <summary>Screen pixels per canvas unit: glyphs are rasterised at FontSize x ScaleFactor pixels.</summary>
    public float ScaleFactor;

    public TextGenerationSettings()
    {
        Color = Color.White;
        FontSize = 14;
        LineSpacing = 1f;
        RichText = true;
        Pivot = new Vector2(0.5f, 0.5f);
        ScaleFactor = 1f;
    }
}
