using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Lays text out in a box and makes its mesh: one quad of four vertices (top-left, top-right, bottom-right,
/// bottom-left; triangles 0-1-2 and 2-3-0) per visible glyph, none for spaces, tabs, carriage returns, line
/// feeds and rich-text tags, and one for each &lt;quad&gt; tag. Lines break at line feeds and, when wrapping,
/// after spaces or around CJK characters (anywhere inside a word too long for a line). Output is in canvas
/// units relative to the box's pivot. Reuses its buffers: repeated layouts allocate nothing.
/// </summary>
public sealed partial class TextGenerator
{
    enum Kind : byte { Glyph, Space, Tab, LineFeed, Hidden, Quad }

    struct Item
    {
        public int Char;          // index of its first UTF-16 unit in the text
        public int Codepoint;
        public int GlyphIndex;    // in the font, for kerning
        public Kind Kind;
        public bool Bold, Italic;
        public int Size;          // pixels
        public Color32 Color;
        public float Advance;     // pixels
        public float QuadWidth, QuadHeight;
        public float X;           // pen x in its line, pixels
        public int Line;
        public GlyphInfo Glyph;
    }

    struct Line
    {
        public int Start, End;    // items [Start, End)
        public float Width, Ascent, Height, Top, OriginX, Baseline;
    }

    const float ItalicSlant = 0.2f;

    readonly List<UIVertex> _verts = new();
    readonly List<UILineInfo> _lineInfos = new();
    readonly List<UICharInfo> _chars = new();
    Item[] _items = new Item[64];
    int _itemCount;
    Line[] _lines = new Line[8];
    int _lineCount, _keptLines;
    string? _lastText;
    TextGenerationSettings _lastSettings;
    int _lastAtlasVersion = -1;
    bool _valid;
    // Layout asks for the same preferred size several times a pass: each axis keeps its last answer.
    MeasureKey _widthKey, _heightKey;
    float _width, _height;
    bool _widthValid, _heightValid;

    // Everything a preferred size depends on. Wrap width is +inf when the axis does not wrap, line spacing 0
    // for width (it only moves lines apart). Measuring reads no atlas, but the atlas version is kept as the
    // mesh cache keeps it, so a rebuilt atlas never leaves an old measure behind.
    readonly record struct MeasureKey(string Text, Font Font, int FontSize, FontStyle Style, bool RichText,
        float Scale, float LineSpacing, float WrapWidth, int AtlasVersion);

    public IReadOnlyList<UIVertex> Verts => _verts;
    public int VertexCount => _verts.Count;
    public IReadOnlyList<UILineInfo> Lines => _lineInfos;
    public int LineCount => _lineInfos.Count;
    public IReadOnlyList<UICharInfo> Characters => _chars;
    public int CharacterCount => _chars.Count;
    /// <summary>Characters of the text up to the end of the last line shown (lines cut by truncation excluded).</summary>
    public int CharacterCountVisible { get; private set; }
    /// <summary>The box the text was laid out in, relative to the pivot.</summary>
    public Rect RectExtents { get; private set; }

    internal ReadOnlySpan<UIVertex> VertexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_verts);

    /// <summary>Forgets the cached layout and measures so that the next call lays out or measures again.</summary>
    public void Invalidate() => _valid = _widthValid = _heightValid = false;

    /// <summary>Lays out <paramref name="text"/> unless the same text was laid out with the same settings and atlas.</summary>
    public bool PopulateWithCache(string text, in TextGenerationSettings settings)
    {
        if (_valid && ReferenceEquals(text, _lastText) && settings == _lastSettings && settings.Font?.AtlasVersion == _lastAtlasVersion)
            return true;
        return Populate(text, settings);
    }

    /// <summary>Lays out the text and makes its mesh. False (and nothing laid out) without a font.</summary>
    public bool Populate(string text, in TextGenerationSettings settings)
    {
        text ??= "";
        _verts.Clear();
        _lineInfos.Clear();
        _chars.Clear();
        CharacterCountVisible = 0;
        _valid = false;
        var font = settings.Font;
        float scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        var ext = settings.GenerationExtents;
        RectExtents = new Rect(-settings.Pivot * ext, ext);
        if (font == null) return false;

        Parse(text, settings, font, scale);
        float wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? ext.X * scale : float.PositiveInfinity;
        BreakLines(font, wrapWidth);
        MeasureLines(font, settings, scale);
        _keptLines = settings.VerticalOverflow == VerticalWrapMode.Truncate ? CountFittingLines(ext.Y * scale) : _lineCount;
        PlaceLines(settings, scale);
        FetchGlyphs(font);
        Emit(text.Length, settings, scale);

        _lastText = text;
        _lastSettings = settings;
        _lastAtlasVersion = font.AtlasVersion;
        _valid = true;
        return true;
    }

    /// <summary>The width of the text's longest line, unwrapped, in canvas units (the last answer when nothing it depends on changed).</summary>
    public float GetPreferredWidth(string text, in TextGenerationSettings settings)
    {
        var font = settings.Font;
        if (font == null || string.IsNullOrEmpty(text)) return 0;
        float scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        var key = new MeasureKey(text, font, settings.FontSize, settings.FontStyle, settings.RichText, scale, 0, float.PositiveInfinity, font.AtlasVersion);
        if (_widthValid && key == _widthKey) return _width;
        Parse(text, settings, font, scale);
        BreakLines(font, float.PositiveInfinity);
        MeasureLines(font, settings, scale);
        float w = 0;
        for (int i = 0; i < _lineCount; i++) w = MathF.Max(w, _lines[i].Width);
        _valid = false;
        _width = w / scale;
        _widthKey = key;
        _widthValid = true;
        return _width;
    }

    /// <summary>The height of all the text's lines, wrapped to the settings' width, in canvas units (cached like the width).</summary>
    public float GetPreferredHeight(string text, in TextGenerationSettings settings)
    {
        var font = settings.Font;
        if (font == null || string.IsNullOrEmpty(text)) return 0;
        float scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        float wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.GenerationExtents.X * scale : float.PositiveInfinity;
        var key = new MeasureKey(text, font, settings.FontSize, settings.FontStyle, settings.RichText, scale, settings.LineSpacing, wrapWidth, font.AtlasVersion);
        if (_heightValid && key == _heightKey) return _height;
        Parse(text, settings, font, scale);
        BreakLines(font, wrapWidth);
        MeasureLines(font, settings, scale);
        _valid = false;
        _height = TotalHeight(_lineCount) / scale;
        _heightKey = key;
        _heightValid = true;
        return _height;
    }

    // ---- layout ----

    void AddItem(in Item item)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = item;
    }

    static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    // Greedy breaking. A line may break after a space or tab, before or after a CJK character, and inside a
    // word that does not fit on a line of its own.
    void BreakLines(Font font, float wrapWidth)
    {
        _lineCount = 0;
        int start = 0;
        while (true)
        {
            int breakAt = -1;       // the next line would start at this item
            float x = 0;
            bool ink = false;       // the line has a glyph or quad
            int end = _itemCount;
            int next = _itemCount;
            int prevGlyph = -1;
            for (int i = start; i < _itemCount; i++)
            {
                ref var it = ref _items[i];
                it.X = x;
                switch (it.Kind)
                {
                    case Kind.LineFeed:
                        end = i + 1;
                        next = i + 1;
                        goto done;
                    case Kind.Hidden:
                        continue;
                    case Kind.Space:
                    case Kind.Tab:
                        x += it.Advance;
                        breakAt = i + 1;
                        prevGlyph = -1;
                        continue;
                }
                float kern = 0;
                if (prevGlyph >= 0 && it.Kind == Kind.Glyph && _items[prevGlyph].Kind == Kind.Glyph && _items[prevGlyph].Size == it.Size)
                    kern = font.GetGlyphKerning(_items[prevGlyph].GlyphIndex, it.GlyphIndex, it.Size);
                bool cjkBoundary = ink && (IsCjk(it.Codepoint) || (prevGlyph >= 0 && IsCjk(_items[prevGlyph].Codepoint)));
                if (cjkBoundary) breakAt = FirstOfRun(i, start);
                if (ink && x + kern + it.Advance > wrapWidth + 0.01f)
                {
                    // Break at the last opportunity, or right here when the word fills the whole line.
                    int at = breakAt > start ? breakAt : FirstOfRun(i, start);
                    end = at;
                    next = at;
                    goto done;
                }
                x += kern;
                it.X = x;
                x += it.Advance;
                ink = true;
                prevGlyph = i;
            }
            done:
            AddLine(start, end);
            if (next >= _itemCount)
            {
                // Text ending in a line feed has an empty last line (where the caret would go).
                if (end > start && _items[end - 1].Kind == Kind.LineFeed) AddLine(_itemCount, _itemCount);
                break;
            }
            start = next;
        }
    }

    // Hidden items (tags) just before item i stay with it on its line.
    int FirstOfRun(int i, int lineStart)
    {
        while (i > lineStart && _items[i - 1].Kind == Kind.Hidden) i--;
        return i;
    }

    void AddLine(int start, int end)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { Start = start, End = end };
    }

    void MeasureLines(Font font, in TextGenerationSettings s, float scale)
    {
        int baseSize = Math.Max(1, (int)MathF.Round(s.FontSize * scale));
        float top = 0;
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            float ascent = 0, height = 0, width = 0;
            bool any = false;
            for (int i = line.Start; i < line.End; i++)
            {
                ref var it = ref _items[i];
                it.Line = l;
                if (it.Kind is Kind.Hidden or Kind.LineFeed) continue;
                any = true;
                ascent = MathF.Max(ascent, font.Ascent(it.Size));
                height = MathF.Max(height, font.LineHeight(it.Size));
                if (it.Kind == Kind.Quad)
                {
                    ascent = MathF.Max(ascent, it.QuadHeight);
                    height = MathF.Max(height, it.QuadHeight - font.Descent(it.Size));
                }
                // Trailing spaces do not count towards the width that alignment uses.
                if (it.Kind is Kind.Glyph or Kind.Quad) width = it.X + it.Advance;
            }
            if (!any)
            {
                ascent = font.Ascent(baseSize);
                height = font.LineHeight(baseSize);
            }
            line.Width = width;
            line.Ascent = ascent;
            line.Height = height;
            line.Top = top;
            top -= height * s.LineSpacing;
        }
    }

    float TotalHeight(int lines) => lines == 0 ? 0 : -(_lines[lines - 1].Top - _lines[lines - 1].Height);

    int CountFittingLines(float boxHeight)
    {
        int n = 0;
        while (n < _lineCount && -(_lines[n].Top - _lines[n].Height) <= boxHeight + 0.5f) n++;
        return n;
    }

    void PlaceLines(in TextGenerationSettings s, float scale)
    {
        var ext = s.GenerationExtents * scale;
        float left = -s.Pivot.X * ext.X, top = (1 - s.Pivot.Y) * ext.Y;
        int anchor = (int)s.TextAnchor;
        float hAlign = (anchor % 3) * 0.5f, vAlign = (anchor / 3) * 0.5f;
        float blockShift = (ext.Y - TotalHeight(_keptLines)) * vAlign;
        for (int l = 0; l < _keptLines; l++)
        {
            ref var line = ref _lines[l];
            // Whole pixels keep glyphs sharp.
            line.OriginX = MathF.Round(left + (ext.X - line.Width) * hAlign);
            line.Baseline = MathF.Round(top - blockShift + line.Top - line.Ascent);
        }
    }

    void FetchGlyphs(Font font)
    {
        int end = _keptLines > 0 ? _lines[_keptLines - 1].End : 0;
        // A fetch may grow or clear the atlas, which makes earlier fetches stale: fetch again then.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int version = font.AtlasVersion;
            for (int i = 0; i < end; i++)
            {
                ref var it = ref _items[i];
                if (it.Kind == Kind.Glyph) it.Glyph = font.GetGlyph(it.Codepoint, it.Size, it.Bold);
            }
            if (font.AtlasVersion == version) return;
        }
        Log.Warning($"Font '{font.Name}': one text needs more glyphs than its largest atlas holds; some show the wrong glyph.");
    }

    void Emit(int textLength, in TextGenerationSettings s, float scale)
    {
        var font = s.Font!;
        var tex = font.Texture;
        float tw = tex.Width, th = tex.Height;
        float inv = 1f / scale;
        var empty = new Vector2(GlyphAtlas.ReservedSize * 0.5f / tw, GlyphAtlas.ReservedSize * 0.5f / th);
        int keptEnd = _keptLines > 0 ? _lines[_keptLines - 1].End : 0;

        for (int l = 0; l < _keptLines; l++)
        {
            ref var line = ref _lines[l];
            int startChar = line.Start < _itemCount ? _items[line.Start].Char : textLength;
            float leading = line.Height * (s.LineSpacing - 1f);
            _lineInfos.Add(new UILineInfo(startChar, line.Height * inv, (line.Baseline + line.Ascent) * inv, leading * inv));
        }

        int item = 0;
        for (int c = 0; c < textLength; c++)
        {
            // Items follow the text in order; a surrogate pair's second unit has none of its own.
            while (item < _itemCount && _items[item].Char < c) item++;
            if (item >= _itemCount || _items[item].Char != c)
            {
                var prev = _chars.Count > 0 ? _chars[^1] : default;
                _chars.Add(new UICharInfo(prev.CursorPos, 0, -1));
                continue;
            }
            ref var it = ref _items[item];
            if (item >= keptEnd)
            {
                _chars.Add(new UICharInfo(Vector2.Zero, 0, -1));
                continue;
            }
            ref var line = ref _lines[it.Line];
            float penX = line.OriginX + it.X, baseline = line.Baseline;
            int vertex = -1;
            if (it.Kind == Kind.Glyph)
            {
                vertex = _verts.Count;
                var g = it.Glyph;
                // Whole-pixel left edges: the bitmap maps texel for pixel, without blur.
                float x0 = MathF.Round(penX + g.Left), x1 = x0 + g.Width, y1 = baseline + g.Top, y0 = y1 - g.Height;
                if (!g.HasInk) { x0 = x1 = penX; y0 = y1 = baseline; }
                Vector2 uv0 = g.HasInk ? new Vector2(g.X / tw, g.Y / th) : empty;
                Vector2 uv1 = g.HasInk ? new Vector2((g.X + g.Width) / tw, (g.Y + g.Height) / th) : empty;
                float slantTop = it.Italic ? (y1 - baseline) * ItalicSlant : 0, slantBottom = it.Italic ? (y0 - baseline) * ItalicSlant : 0;
                AddQuad(x0 + slantTop, x1 + slantTop, x0 + slantBottom, x1 + slantBottom, y0, y1, uv0, uv1, it.Color, inv);
            }
            else if (it.Kind == Kind.Quad)
            {
                vertex = _verts.Count;
                float x0 = penX, x1 = penX + it.QuadWidth, y0 = baseline, y1 = baseline + it.QuadHeight;
                AddQuad(x0, x1, x0, x1, y0, y1, empty, empty, it.Color, inv);
            }
            float width = it.Kind is Kind.Hidden or Kind.LineFeed ? 0 : it.Advance;
            _chars.Add(new UICharInfo(new Vector2(penX * inv, baseline * inv), width * inv, vertex));
        }
        CharacterCountVisible = keptEnd >= _itemCount ? textLength : _items[keptEnd].Char;
    }

    void AddQuad(float topLeft, float topRight, float bottomLeft, float bottomRight, float y0, float y1,
        Vector2 uv0, Vector2 uv1, Color32 color, float inv)
    {
        _verts.Add(new UIVertex(new Vector3(topLeft * inv, y1 * inv, 0), color, new Vector2(uv0.X, uv1.Y)));
        _verts.Add(new UIVertex(new Vector3(topRight * inv, y1 * inv, 0), color, new Vector2(uv1.X, uv1.Y)));
        _verts.Add(new UIVertex(new Vector3(bottomRight * inv, y0 * inv, 0), color, new Vector2(uv1.X, uv0.Y)));
        _verts.Add(new UIVertex(new Vector3(bottomLeft * inv, y0 * inv, 0), color, new Vector2(uv0.X, uv0.Y)));
    }
}
