/*
 * Checks text layout through the numbers it yields: each test fills a TextGenerator from a string
 * and settings, then reads its vertices, lines, characters and counts. Expected widths and heights
 * are built from the font's own advances and line height at size 20, so they follow whichever
 * system font is loaded. Settings gives a roomy box, and a test narrows or shortens it to force
 * wrapping or truncation. Some tests refill one generator, so the asserts on a text stand before
 * the next Populate.
 */
using System.Numerics;
using Engine.Assets;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextGeneratorTests
{
    static Font Font => Assets.Font.Default ?? throw new InvalidOperationException("no system font: run ./setup.sh");

    /// <summary>
    /// With the pivot at the top-left, x runs right from 0 and y falls below 0, so a line's
    /// distance from the top is its negated TopY. The default box of 1000 units keeps short strings
    /// on one line unless they hold line feeds.
    /// </summary>
    static TextGenerationSettings Settings(float width = 1000, float height = 1000, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap,
        VerticalWrapMode vertical = VerticalWrapMode.Overflow, TextAnchor anchor = TextAnchor.UpperLeft, int size = 20) => new()
    {
        Font = Font,
        FontSize = size,
        GenerationExtents = new Vector2(width, height),
        Pivot = new Vector2(0, 1), // output measured from the box's top-left corner
        HorizontalOverflow = wrap,
        VerticalOverflow = vertical,
        TextAnchor = anchor,
        Color = Color.White,
    };

    // The rule other widgets count by: a quad for every visible glyph and every <quad>, nothing for spaces,
    // tabs, carriage returns, line feeds and tags.
    [Theory]
    [InlineData("Hello world", 10)]
    [InlineData("a b\nc", 3)]
    [InlineData("tab\tx\r\n", 4)]
    [InlineData("<b>bold</b> <i><color=#ff0000>red</color></i>", 7)]
    [InlineData("<size=40>big</size><color=yellow>!</color>", 4)]
    [InlineData("x<quad name = 7 size=44 width=1 />y", 3)]
    [InlineData("汉字 Latin 混排", 9)]
    [InlineData("</b>", 4)]                 // a closing tag with nothing open is text
    [InlineData("<color=nonsense>a", 17)]   // so is a tag that does not parse
    [InlineData("a\u00A0b", 3)]             // a no-break space is a character with a (blank) quad
    [InlineData("", 0)]
    public void One_quad_per_visible_glyph(string text, int quads)
    {
        var gen = new TextGenerator();
        Assert.True(gen.Populate(text, Settings()));
        // Four vertices make one quad: "a b\nc" gives 3 quads and 12 vertices. In
        // "<color=nonsense>a" the 16 characters of the unparsed tag are drawn as well, hence 17.
        Assert.Equal(quads * 4, gen.VertexCount);
    }

    [Fact]
    public void Quads_run_top_left_top_right_bottom_right_bottom_left_and_characters_point_at_them()
    {
        var gen = new TextGenerator();
        gen.Populate("Ab <b>c</b>", Settings());
        var v = gen.Verts;
        for (int q = 0; q < gen.VertexCount; q += 4)
        {
            Assert.Equal(v[q].Position.Y, v[q + 1].Position.Y);
            Assert.Equal(v[q + 2].Position.Y, v[q + 3].Position.Y);
            Assert.True(v[q].Position.Y > v[q + 3].Position.Y);
            Assert.True(v[q].Position.X < v[q + 1].Position.X);
            Assert.Equal(v[q].Position.X, v[q + 3].Position.X);
        }
        // Characters: A, b, space, <, b, >, c, <, /, b, >
        int[] expected = [0, 4, -1, -1, -1, -1, 8, -1, -1, -1, -1];
        // VertexIndex is the quad's first vertex, so it goes up by 4 per glyph, and -1 marks a
        // character without a quad. Tag characters keep their entries, so an index into the source
        // string also serves here.
        Assert.Equal(expected, gen.Characters.Select(c => c.VertexIndex));
        Assert.Equal(gen.Characters[1].CursorPos.X + gen.Characters[1].CharWidth, gen.Characters[2].CursorPos.X, 3);
    }

    [Fact]
    public void Wrapping_breaks_after_spaces_around_cjk_and_inside_overlong_words()
    {
        var gen = new TextGenerator();
        float space = Font.GetAdvance(' ', 20, false), a = Font.GetAdvance('a', 20, false);
        // Room for "aaa aaa" but not "aaa aaa aaa".
        float width = 7 * a + space + space / 2;
        // "aaa aaa" needs 6 advances and a space, three words need 9 and two spaces, so this width
        // holds two words. The break follows the space at index 7, and the second line starts at
        // 8.
        gen.Populate("aaa aaa aaa", Settings(width));
        Assert.Equal([0, 8], gen.Lines.Select(l => l.StartCharIdx));

        float han = Font.GetAdvance('汉', 20, false);
        // Room for three and a half characters holds three, and the fourth moves down though no
        // space precedes it.
        gen.Populate("汉汉汉汉汉", Settings(han * 3.5f));
        Assert.Equal([0, 3], gen.Lines.Select(l => l.StartCharIdx));

        gen.Populate("aaaaaaaaaa", Settings(a * 4.5f));
        Assert.Equal([0, 4, 8], gen.Lines.Select(l => l.StartCharIdx));

        gen.Populate("aaa aaa aaa", Settings(width, wrap: HorizontalWrapMode.Overflow));
        Assert.Single(gen.Lines);

        gen.Populate("a\n\nb\n", Settings());
        // The line feeds sit at 1, 2 and 4. The last one opens an empty line whose start, 5,
        // equals the text's length and so points at no character of the string.
        Assert.Equal([0, 2, 3, 5], gen.Lines.Select(l => l.StartCharIdx));
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_and_counts_what_is_visible()
    {
        var gen = new TextGenerator();
        float line = Font.LineHeight(20);
        gen.Populate("one\ntwo\nthree", Settings(height: line * 2.5f, vertical: VerticalWrapMode.Truncate));
        Assert.Equal(2, gen.LineCount);
        Assert.Equal(6 * 4, gen.VertexCount);
        // The count covers "one\ntwo\n", line feeds included, so 8 characters against 6 quads.
        // Characters past the cut keep an entry without a quad: index 9 is the h of "three".
        Assert.Equal(8, gen.CharacterCountVisible);
        Assert.Equal(-1, gen.Characters[9].VertexIndex);

        gen.Populate("one\ntwo\nthree", Settings(height: line * 2.5f, vertical: VerticalWrapMode.Overflow));
        Assert.Equal(3, gen.LineCount);
        Assert.Equal(13, gen.CharacterCountVisible);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_in_the_box(TextAnchor anchor, float h, float v)
    {
        // h and v are the share of the free space that lies left of and above the text. At
        // LowerRight the text starts at 300 minus its width, and its top lies 200 minus the line
        // height below the box's top.
        var gen = new TextGenerator();
        const float W = 300, H = 200;
        gen.Populate("Wide", Settings(W, H, anchor: anchor));
        float x0 = gen.Verts.Min(p => p.Position.X), x1 = gen.Verts.Max(p => p.Position.X);
        float lineTop = gen.Lines[0].TopY, lineBottom = lineTop - gen.Lines[0].Height;
        float width = gen.GetPreferredWidth("Wide", Settings(W, H));
        // Whole-pixel placement: within a pixel of the exact place.
        Assert.InRange(gen.Characters[0].CursorPos.X - (W - width) * h, -1f, 1f);
        Assert.InRange(-lineTop - (H - (lineTop - lineBottom)) * v, -1f, 1f);
        Assert.InRange(x0, -1f, W);
        Assert.InRange(x1, 0, W + 1);
    }

    [Fact]
    public void Preferred_sizes_measure_the_longest_line_and_the_wrapped_height()
    {
        var gen = new TextGenerator();
        float a = Font.GetAdvance('a', 20, false);
        Assert.Equal(5 * a, gen.GetPreferredWidth("aa\naaaaa\naaa", Settings()), 2);
        float line = Font.LineHeight(20);
        Assert.Equal(3 * line, gen.GetPreferredHeight("aa\naaaaa\naaa", Settings()), 2);
        // Four and a half advances hold 4 letters, so 10 letters wrap as 4, 4 and 2.
        Assert.Equal(3 * line, gen.GetPreferredHeight("aaaaaaaaaa", Settings(a * 4.5f)), 2);
        // Measured at twice the scale, the same text has the same size in canvas units (give or take hinting-free rounding).
        var scaled = Settings();
        scaled.ScaleFactor = 2f;
        Assert.Equal(5 * a, gen.GetPreferredWidth("aaaaa", scaled), 0);
    }

    [Fact]
    public void Rich_text_sets_colour_size_bold_and_italic_per_glyph()
    {
        var gen = new TextGenerator();
        gen.Populate("a<color=#00ff0080>b</color><size=40>c</size><i>d</i>", Settings());
        // Quads 0 to 3 are a, b, c and d, with first vertices 0, 4, 8 and 12, since the tags take
        // no vertices.
        var v = gen.Verts;
        Assert.Equal(new Color32(255, 255, 255, 255), v[0].Color);
        Assert.Equal(new Color32(0, 255, 0, 128), v[4].Color);
        float h(int q) => v[q * 4].Position.Y - v[q * 4 + 3].Position.Y;
        Assert.True(h(2) > 1.7f * h(0), "size=40 doubles the glyph");
        Assert.True(v[12].Position.X > v[15].Position.X, "italic leans the top to the right");
        Assert.Equal(v[0].Position.X, v[3].Position.X);

        var bold = new TextGenerator();
        bold.Populate("<b>l</b>", Settings());
        var plain = new TextGenerator();
        plain.Populate("l", Settings());
        Assert.True(bold.Verts[1].Position.X - bold.Verts[0].Position.X > plain.Verts[1].Position.X - plain.Verts[0].Position.X);

        var off = new TextGenerator();
        var s = Settings();
        s.RichText = false;
        off.Populate("<b>x</b>", s);
        // With rich text off the tags are plain characters: 3 + 1 + 4 = 8 quads.
        Assert.Equal(8 * 4, off.VertexCount);
    }

    [Fact]
    public void A_quad_tag_is_as_high_as_its_size_and_as_wide_as_size_times_width_and_draws_nothing()
    {
        var gen = new TextGenerator();
        gen.Populate("<quad name=smile size=54 width=1.5 />", Settings());
        var v = gen.Verts;
        Assert.Equal(4, gen.VertexCount);
        Assert.Equal(54f, v[0].Position.Y - v[3].Position.Y, 3);
        Assert.Equal(81f, v[1].Position.X - v[0].Position.X, 3);
        // Its texture coordinates land on the atlas's clear corner.
        var uv = v[0].Uv0;
        Assert.Equal(0, Font.Texture.GetPixel((int)(uv.X * Font.Texture.Width), (int)(uv.Y * Font.Texture.Height)).a);
        Assert.True(gen.Lines[0].Height >= 54f);
    }
}
