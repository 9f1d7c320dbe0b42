namespace Engine.Assets;

/// <summary>
/// One rasterised glyph: its pixel rectangle in the font's atlas (y-up; zero size for glyphs without ink),
/// the offset of that rectangle's left edge from the pen and of its top edge above the baseline, and the
/// advance, all in pixels.
/// </summary>
public readonly record struct GlyphInfo(int X, int Y, int Width, int Height, float Left, float Top, float Advance)
{
    public bool HasInk => Width > 0 && Height > 0;
}
