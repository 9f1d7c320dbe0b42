/*
 * Turns a string with rich-text tags into the flat item array that line breaking, measuring and
 * mesh output read. Parse walks the text once, asking TryTag at each '<' whether a tag starts
 * there; TryTag hands attribute values to TryColor or ReadQuad. Open tags live in two counters and
 * two stacks, and each new item copies the style in force at that moment. Parse must run before
 * BreakLines, and every run overwrites the shared items, so a mesh layout and a measurement cannot
 * be interleaved.
 */
using Engine.Assets;

namespace Engine.UI;

// Rich text: <b>, <i>, <color=#RRGGBB[AA] or a name>, <size=N> with their closing tags, and <quad .../>
// (attributes size, width as a share of size; others such as name are kept by callers only). A tag that does
// not parse, or a closing tag with nothing open, is ordinary text.
public sealed partial class TextGenerator
{
    /// <summary>
    /// Limits open colour and size tags separately; bold and italic are only counted, so they have
    /// no limit. An opening tag past the limit is shown as ordinary text.
    /// </summary>
    const int MaxNesting = 32;
    readonly Color32[] _colorStack = new Color32[MaxNesting];
    readonly int[] _sizeStack = new int[MaxNesting];

    /// <summary>
    /// Fills _items from index 0 in text order, with Char strictly rising; Emit relies on that
    /// order to match characters to items. Sizes and advances come out in pixels, that is canvas
    /// units times scale.
    /// </summary>
    void Parse(string text, in TextGenerationSettings s, Font font, float scale)
    {
        _itemCount = 0;
        bool styleBold = s.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool styleItalic = s.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        // Each kind of tag is tracked on its own, so overlapping tags work: in "<b><i>x</b>y</i>"
        // the x is bold italic and the y only italic.
        int bold = 0, italic = 0, colors = 0, sizes = 0;
        Color32 baseColor = s.Color;
        // A zero or negative font size is laid out as 1.
        int baseSize = Math.Max(1, s.FontSize);

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '<' && s.RichText && TryTag(text, i, out int tagEnd, out var tag, out var value, out float quadSize, out float quadWidth))
            {
                bool handled = true;
                switch (tag)
                {
                    case Tag.Bold: bold++; break;
                    case Tag.BoldEnd: if (bold > 0) bold--; else handled = false; break;
                    case Tag.Italic: italic++; break;
                    case Tag.ItalicEnd: if (italic > 0) italic--; else handled = false; break;
                    case Tag.Color: if (colors < MaxNesting) _colorStack[colors++] = value.Color; else handled = false; break;
                    case Tag.ColorEnd: if (colors > 0) colors--; else handled = false; break;
                    case Tag.Size: if (sizes < MaxNesting) _sizeStack[sizes++] = value.Size; else handled = false; break;
                    case Tag.SizeEnd: if (sizes > 0) sizes--; else handled = false; break;
                    case Tag.Quad: break;
                }
                if (handled)
                {
                    // Read after the switch, so a tag's own items already carry the state it sets
                    // or restores.
                    int size = sizes > 0 ? _sizeStack[sizes - 1] : baseSize;
                    var color = colors > 0 ? _colorStack[colors - 1] : baseColor;
                    // One item per UTF-16 unit of the tag, so that Emit finds an entry for each
                    // character: "<b>" gives three hidden items of no width.
                    for (int k = i; k <= tagEnd; k++)
                    {
                        var item = new Item { Char = k, Kind = Kind.Hidden, Size = Px(size, scale), Color = color };
                        // Only the '<' of a quad tag becomes the visible box; the rest stays
                        // hidden. Size 20 with width 2 at scale 1.5 gives a box 30 pixels high and
                        // 60 wide. Without a usable size it takes the current text size, and
                        // without a width it is square.
                        if (k == i && tag == Tag.Quad)
                        {
                            float h = (quadSize > 0 ? quadSize : size) * scale;
                            item.Kind = Kind.Quad;
                            item.QuadHeight = h;
                            item.QuadWidth = h * (quadWidth > 0 ? quadWidth : 1f);
                            item.Advance = item.QuadWidth;
                        }
                        AddItem(item);
                    }
                    // The loop's own increment then steps past the '>'.
                    i = tagEnd;
                    continue;
                }
            }

            int cp = ch;
            // Joins a valid surrogate pair into one code point; an unpaired surrogate keeps its
            // own unit value.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[i + 1]);
            var it = new Item
            {
                Char = i,
                Codepoint = cp,
                Bold = styleBold || bold > 0,
                Italic = styleItalic || italic > 0,
                Size = Px(sizes > 0 ? _sizeStack[sizes - 1] : baseSize, scale),
                Color = colors > 0 ? _colorStack[colors - 1] : baseColor,
            };
            switch (ch)
            {
                case ' ':
                    it.Kind = Kind.Space;
                    it.Advance = font.GetAdvance(' ', it.Size, false);
                    break;
                case '\t':
                    it.Kind = Kind.Tab;
                    // A tab is a fixed advance of four spaces, not a jump to a tab stop.
                    it.Advance = font.GetAdvance(' ', it.Size, false) * 4;
                    break;
                case '\n':
                    it.Kind = Kind.LineFeed;
                    break;
                case '\r':
                    // Hidden, so "\r\n" breaks the line once, at the line feed.
                    it.Kind = Kind.Hidden;
                    break;
                default:
                    // Takes metrics only; the bitmap is fetched by FetchGlyphs once it is known
                    // which lines are kept.
                    it.Kind = Kind.Glyph;
                    (it.GlyphIndex, it.Advance) = font.Metrics(cp, it.Size, it.Bold);
                    break;
            }
            AddItem(it);
            // Skips the low surrogate, which therefore has no item; Emit gives it the previous
            // character's cursor position.
            if (cp > 0xFFFF) i++;
        }
    }

    /// <summary>
    /// Never below one pixel. MathF.Round takes halves to the even number, so size 5 at scale 0.5
    /// gives 2.
    /// </summary>
    static int Px(int size, float scale) => Math.Clamp((int)MathF.Round(size * scale), 1, 1024);

    enum Tag { Bold, BoldEnd, Italic, ItalicEnd, Color, ColorEnd, Size, SizeEnd, Quad }

    /// <summary>
    /// Color is meaningful only with Tag.Color, and Size only with Tag.Size.
    /// </summary>
    struct TagValue
    {
        public Color32 Color;
        public int Size;
    }

    /// <summary>Parses the tag starting at text[start] ('&lt;'); <paramref name="end"/> is the index of its '&gt;'.</summary>
    static bool TryTag(string text, int start, out int end, out Tag tag, out TagValue value, out float quadSize, out float quadWidth)
    {
        tag = default;
        value = default;
        quadSize = quadWidth = 0;
        end = text.IndexOf('>', start + 1);
        // The '>' found may belong to a later tag: in "a < b <i>" the first '<' yields the body "
        // b <i", which matches nothing, so it stays text and the scan reaches "<i>" on its own.
        if (end < 0 || end - start > 256) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        if (Is(body, "b")) { tag = Tag.Bold; return true; }
        if (Is(body, "/b")) { tag = Tag.BoldEnd; return true; }
        if (Is(body, "i")) { tag = Tag.Italic; return true; }
        if (Is(body, "/i")) { tag = Tag.ItalicEnd; return true; }
        if (Is(body, "/color")) { tag = Tag.ColorEnd; return true; }
        if (Is(body, "/size")) { tag = Tag.SizeEnd; return true; }
        if (StartsWith(body, "color="))
        {
            tag = Tag.Color;
            return TryColor(Unquote(body[6..]), out value.Color);
        }
        if (StartsWith(body, "size="))
        {
            tag = Tag.Size;
            // Zero, negative, fractional or overflowing sizes fail, which leaves the tag as
            // visible text.
            return int.TryParse(Unquote(body[5..]), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value.Size)
                && value.Size > 0;
        }
        // The closing slash is required: "<quad/>" and "<quad size=20 />" match, "<quad>" does
        // not. The length test comes first so that body[4] is never read past the end.
        if (StartsWith(body, "quad") && (body.Length == 4 || body[4] is ' ' or '/') && body[^1] == '/')
        {
            tag = Tag.Quad;
            ReadQuad(body[4..^1], out quadSize, out quadWidth);
            return true;
        }
        return false;
    }

    // Attributes "key=value" separated by blanks; blanks around '=' are allowed ("name = smile").
    static void ReadQuad(ReadOnlySpan<char> attrs, out float size, out float width)
    {
        // Zero means not given; Parse then applies its defaults.
        size = width = 0;
        int i = 0;
        while (i < attrs.Length)
        {
            while (i < attrs.Length && attrs[i] == ' ') i++;
            int k0 = i;
            while (i < attrs.Length && attrs[i] != '=' && attrs[i] != ' ') i++;
            var key = attrs[k0..i];
            while (i < attrs.Length && attrs[i] == ' ') i++;
            // A word with no '=' after it is dropped, and reading resumes at the next word.
            if (i >= attrs.Length || attrs[i] != '=') continue;
            i++;
            while (i < attrs.Length && attrs[i] == ' ') i++;
            // A value ends at the first blank, even between quotes.
            int v0 = i;
            while (i < attrs.Length && attrs[i] != ' ') i++;
            var val = Unquote(attrs[v0..i]);
            // A failed parse writes 0, the same as a missing attribute; when a key is repeated the
            // last one counts.
            if (Is(key, "size")) float.TryParse(val, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out size);
            else if (Is(key, "width")) float.TryParse(val, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out width);
        }
    }

    /// <summary>
    /// Ordinal comparison keeps tag matching independent of the current culture.
    /// </summary>
    static bool Is(ReadOnlySpan<char> s, string word) => s.Equals(word, StringComparison.OrdinalIgnoreCase);

    static bool StartsWith(ReadOnlySpan<char> s, string word) => s.StartsWith(word, StringComparison.OrdinalIgnoreCase);

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s)
    {
        s = s.Trim();
        // Removes one pair of matching quotes; a lone or mismatched quote stays and makes the
        // later parse fail.
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0]) s = s[1..^1];
        return s;
    }

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    internal static bool TryColor(ReadOnlySpan<char> s, out Color32 c)
    {
        // Stays white whenever the result is false.
        c = Color32.White;
        if (s.Length > 0 && s[0] == '#')
        {
            var h = s[1..];
            if (h.Length is 3 or 4)
            {
                Span<byte> v = stackalloc byte[4];
                // Alpha is opaque unless a fourth digit replaces it. Multiplying by 17 repeats a
                // hex digit: "#F80" becomes 255, 136, 0, 255.
                v[3] = 15;
                for (int i = 0; i < h.Length; i++) { int d = Hex(h[i]); if (d < 0) return false; v[i] = (byte)d; }
                c = new Color32((byte)(v[0] * 17), (byte)(v[1] * 17), (byte)(v[2] * 17), (byte)(v[3] * 17));
                return true;
            }
            if (h.Length is 6 or 8)
            {
                Span<byte> v = stackalloc byte[4];
                v[3] = 255;
                for (int i = 0; i < h.Length / 2; i++)
                {
                    int hi = Hex(h[i * 2]), lo = Hex(h[i * 2 + 1]);
                    if (hi < 0 || lo < 0) return false;
                    v[i] = (byte)(hi * 16 + lo);
                }
                c = new Color32(v[0], v[1], v[2], v[3]);
                return true;
            }
            // A '#' with any other digit count fails without trying the names.
            return false;
        }
        foreach (var (name, r, g, b) in s_named)
            if (Is(s, name)) { c = new Color32(r, g, b, 255); return true; }
        return false;
    }

    static readonly (string Name, byte R, byte G, byte B)[] s_named =
    [
        ("black", 0, 0, 0), ("white", 255, 255, 255), ("red", 255, 0, 0), ("green", 0, 128, 0), ("lime", 0, 255, 0),
        ("blue", 0, 0, 255), ("yellow", 255, 255, 0), ("cyan", 0, 255, 255), ("aqua", 0, 255, 255),
        ("magenta", 255, 0, 255), ("fuchsia", 255, 0, 255), ("grey", 128, 128, 128), ("gray", 128, 128, 128),
        ("silver", 192, 192, 192), ("orange", 255, 165, 0), ("purple", 128, 0, 128), ("brown", 165, 42, 42),
        ("maroon", 128, 0, 0), ("navy", 0, 0, 128), ("olive", 128, 128, 0), ("teal", 0, 128, 128),
    ];

    /// <summary>
    /// Returns -1 for a non-hex character, which callers must test before using the digit.
    /// </summary>
    static int Hex(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };
}
