using Engine.Assets;

namespace Ravo.Testing;

/// <summary>
/// The font tests lay text out with: WenQuanYi Micro Hei (Latin and CJK), which ./setup.sh installs, so that
/// results do not depend on which system fonts a machine has.
/// </summary>
public static class TestFonts
{
    public const string Cjk = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    public const int CjkFace = 0;

    /// <summary>Opens the test font with its own atlas; fails naming the package when it is not installed.</summary>
    public static Font Load(int initialAtlasSize = 256, int maxAtlasSize = 2048)
    {
        if (!File.Exists(Cjk)) throw new InvalidOperationException($"the test font {Cjk} is missing: run ./setup.sh (package fonts-wqy-microhei)");
        return Font.Load(Cjk, CjkFace, initialAtlasSize, maxAtlasSize);
    }

    /// <summary>Throws unless <paramref name="font"/> has a glyph for every character of <paramref name="text"/>.</summary>
    public static void RequireGlyphs(Font font, string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!char.IsWhiteSpace((char)Math.Min(rune.Value, 0xFFFF)) && !font.HasCharacter(rune.Value))
                throw new InvalidOperationException($"{font} has no glyph for U+{rune.Value:X4}: the test would not measure what it means to");
    }
}
