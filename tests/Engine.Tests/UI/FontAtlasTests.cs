using Engine.Assets;
using Engine.UI;
using Ravo.Testing;

namespace Engine.Tests.UI;

public class FontAtlasTests : UITest
{
    const string Latin = "ABCDEFGHIJKLMNOP";
    const string Cjk = "的一是不了人我在有他这中大来上个";

    // The tests' own font, so the atlas fills the same way on every machine.
    static Font SmallAtlasFont(int initial, int max)
    {
        var font = TestFonts.Load(initial, max);
        TestFonts.RequireGlyphs(font, Latin + Cjk + "abcWXYZ0123456789wxyz");
        return font;
    }

    [Fact]
    public void A_full_atlas_grows_then_rebuilds_and_texts_lay_out_again_on_the_new_atlas()
    {
        using var font = SmallAtlasFont(64, 128);
        var canvas = MakeCanvas();
        var node = Box(canvas.Node, "t", 300, 200).Node;
        var text = node.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 24;
        text.text = Latin;
        Frames(1);
        Assert.Equal((1, 128), (font.AtlasVersion, font.Texture.Width)); // grew once, from 64 to 128

        // More glyphs than fit beside the first ones in 128 x 128 at this size: the atlas clears and refills with what is asked for now.
        text.text = Cjk;
        Frames(1);
        Assert.True(font.AtlasVersion >= 2, $"atlas version {font.AtlasVersion}");
        Frames(1);

        // The last text was laid out after the last rebuild: every quad samples its own glyph's place in the atlas.
        var gen = text.CachedTextGenerator;
        Assert.Equal(16 * 4, gen.VertexCount);
        int version = font.AtlasVersion;
        for (int i = 0; i < gen.CharacterCount; i++)
        {
            int vi = gen.Characters[i].VertexIndex;
            if (vi < 0) continue;
            var g = font.GetGlyph(text.text[i], 24, false);
            var tl = gen.Verts[vi].Uv0;
            Assert.Equal((float)g.X / font.Texture.Width, tl.X, 5);
            Assert.Equal((float)(g.Y + g.Height) / font.Texture.Height, tl.Y, 5);
        }
        Assert.Equal(version, font.AtlasVersion); // every glyph looked up was already there
    }

    [Fact]
    public void A_disposed_font_refuses_lookups_that_would_read_its_freed_data()
    {
        var font = SmallAtlasFont(64, 128);
        var (glyphA, _) = font.Metrics('A', 24, false);
        font.Dispose();
        Assert.Throws<ObjectDisposedException>(() => font.Metrics('B', 24, false));
        Assert.Throws<ObjectDisposedException>(() => font.GetGlyphKerning(glyphA, glyphA, 24));
        Assert.Throws<ObjectDisposedException>(() => font.GetKerning('A', 'V', 24));
        Assert.Throws<ObjectDisposedException>(() => font.HasCharacter('A'));
        Assert.Throws<ObjectDisposedException>(() => font.GetGlyph('A', 24, false));
    }

    [Fact]
    public void A_rebuild_while_another_text_is_drawn_marks_that_text_dirty()
    {
        using var font = SmallAtlasFont(64, 64);
        var canvas = MakeCanvas();
        var a = Box(canvas.Node, "a", 300, 50, 0, 50).Node.AddComponent<Text>();
        a.Font = font;
        a.text = "abc";
        Frames(1);
        int before = a.RebuildCount;
        var b = Box(canvas.Node, "b", 300, 50, 0, -50).Node.AddComponent<Text>();
        b.Font = font;
        b.FontSize = 30;
        b.text = "WXYZ0123456789wxyz";
        Frames(1);
        Assert.True(font.AtlasVersion > 0);
        Assert.True(a.RebuildCount > before, "the first text re-made its quads on the rebuilt atlas");
    }
}
