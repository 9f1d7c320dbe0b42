using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Engine.Assets;

/// <summary>
/// A TrueType font rasterised on demand into a dynamic glyph atlas (one texture per font, white with the
/// glyph's coverage in alpha). The atlas doubles when full, up to <see cref="MaxAtlasSize"/>; at that size a
/// full atlas is cleared and refilled. Either way texture coordinates handed out before are stale, and
/// <see cref="TextureRebuilt"/> is raised so texts lay themselves out again. Main thread only.
/// </summary>
public sealed unsafe class Font : IAsset, IDisposable
{
    /// <summary>The system fonts tried, in order, for <see cref="Default"/>: path and face index.</summary>
    public static readonly (string Path, int Face)[] DefaultCandidates =
    [
        ("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0),
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2), // face 2 is simplified Chinese
        ("/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc", 2),
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0),
    ];

    /// <summary>Raised after a font's atlas was grown or cleared: every glyph quad made before must be made again.</summary>
    public static event Action<Font>? TextureRebuilt;

    static Font? s_default;
    static bool s_defaultSearched;
    static (string Path, int Face)? s_defaultFile;

    readonly byte[] _data;
    GCHandle _pin;
    readonly StbTrueType.stbtt_fontinfo _info = new();
    readonly GlyphAtlas _atlas;
    readonly Dictionary<long, GlyphInfo> _glyphs = new();
    readonly Dictionary<long, (int Glyph, float Advance)> _metrics = new();
    // Kerning by glyph pair in font units: a GPOS lookup walks the font's tables on every call, and layout
    // asks for every adjacent pair of every text it measures. Cleared when large (CJK text has many pairs).
    readonly Dictionary<long, int> _kerning = new();
    const int MaxKerningPairs = 1 << 16;
    readonly bool _hasKerning;
    readonly float _ascent, _descent, _lineGap, _emScale; // font units; em scale maps font units to 1 px of size
    byte[] _bitmap = new byte[64 * 64];
    byte[] _rgba = new byte[64 * 64 * 4];
    bool _disposed;

    Font(byte[] data, int face, string name, int initialAtlasSize, int maxAtlasSize)
    {
        _data = data;
        Name = name;
        // stb keeps pointers into the bytes: they stay pinned for the font's life.
        _pin = GCHandle.Alloc(_data, GCHandleType.Pinned);
        var p = (byte*)_pin.AddrOfPinnedObject();
        int offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, face);
        if (offset < 0 || StbTrueType.stbtt_InitFont(_info, p, offset) == 0)
        {
            _pin.Free();
            throw new FormatException($"font '{name}': face {face} is not a TrueType font");
        }
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
        _ascent = a; _descent = d; _lineGap = g;
        _emScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
        _hasKerning = _info.kern != 0 || _info.gpos != 0;
        _atlas = new GlyphAtlas(name + " atlas", initialAtlasSize, maxAtlasSize);
    }

    /// <summary>
    /// The most a font file may hold: the big CJK collections are 20 to 30 MB, and a file that never ends (a link
    /// to /dev/zero) must not fill the memory.
    /// </summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>Opens a font file's face (TrueType collections hold several faces); a file over <see cref="MaxFileBytes"/> is an IOException.</summary>
    public static Font Load(string path, int face = 0, int initialAtlasSize = 256, int maxAtlasSize = 2048) =>
        new(CappedFile.ReadAllBytes(path, MaxFileBytes), face, Path.GetFileNameWithoutExtension(path), initialAtlasSize, maxAtlasSize);

    public static Font FromBytes(byte[] data, string name, int face = 0, int initialAtlasSize = 256, int maxAtlasSize = 2048) =>
        new(data, face, name, initialAtlasSize, maxAtlasSize);

    /// <summary>
    /// The font file the player was told to use (its RAVO_FONT setting), tried before <see cref="DefaultCandidates"/>.
    /// Setting it forgets the current default, so the next read searches again.
    /// </summary>
    public static (string Path, int Face)? DefaultFile
    {
        get => s_defaultFile;
        set
        {
            s_defaultFile = value;
            s_default = null;
            s_defaultSearched = false;
        }
    }

    /// <summary>
    /// The font texts use when they name none: <see cref="DefaultFile"/>, else the first of
    /// <see cref="DefaultCandidates"/> that exists. Null, with one error line, when there is none. Settable.
    /// </summary>
    public static Font? Default
    {
        get
        {
            if (s_default != null || s_defaultSearched) return s_default;
            s_defaultSearched = true;
            s_default = FindDefault();
            return s_default;
        }
        set { s_default = value; s_defaultSearched = true; }
    }

    static Font? FindDefault()
    {
        if (s_defaultFile is var (file, fileFace))
        {
            try { return Load(file, fileFace); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Log.Error($"Font {file} cannot be opened ({e.Message}); trying the system fonts.");
            }
        }
        foreach (var (path, face) in DefaultCandidates)
        {
            if (!File.Exists(path)) continue;
            try { return Load(path, face); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Log.Warning($"Font {path} cannot be opened: {e.Message}");
            }
        }
        Log.Error("No font found for text: install fonts-wqy-microhei (./setup.sh does) or set RAVO_FONT to a .ttf/.ttc file.");
        return null;
    }

    public string Name { get; }

    /// <summary>The glyph atlas. Its size and content change as glyphs are added.</summary>
    public Texture Texture => _atlas.Texture;

    public int MaxAtlasSize => _atlas.MaxSize;

    /// <summary>Grows by one each time the atlas is grown or cleared (each <see cref="TextureRebuilt"/>).</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>Distance from the baseline up to the top of the tallest glyphs, for a size in pixels.</summary>
    public float Ascent(float size) => _ascent * _emScale * size;

    /// <summary>Distance from the baseline down to the bottom of the lowest glyphs (negative), for a size in pixels.</summary>
    public float Descent(float size) => _descent * _emScale * size;

    /// <summary>Recommended distance between two baselines.</summary>
    public float LineHeight(float size) => (_ascent - _descent + _lineGap) * _emScale * size;

    public bool HasCharacter(int codepoint)
    {
        ObjectDisposedException.ThrowIf(_disposed, this); // stb would read the freed font bytes
        return StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;
    }

    static long Key(int codepoint, int size, bool bold) => (long)codepoint | (long)size << 21 | (bold ? 1L << 40 : 0);

    /// <summary>Horizontal advance of a character in pixels (bold adds its emboldening).</summary>
    public float GetAdvance(int codepoint, int size, bool bold) => Metrics(codepoint, size, bold).Advance;

    /// <summary>Extra advance between two characters, in pixels.</summary>
    public float GetKerning(int left, int right, int size) =>
        GetGlyphKerning(Metrics(left, size, false).Glyph, Metrics(right, size, false).Glyph, size);

    /// <summary>Extra advance between two glyphs (by glyph index, as <see cref="Metrics"/> gives them), in pixels.</summary>
    internal float GetGlyphKerning(int left, int right, int size)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (left == 0 || right == 0 || !_hasKerning) return 0;
        long key = (long)left << 32 | (uint)right;
        if (!_kerning.TryGetValue(key, out int units))
        {
            if (_kerning.Count >= MaxKerningPairs) _kerning.Clear();
            units = StbTrueType.stbtt_GetGlyphKernAdvance(_info, left, right);
            _kerning[key] = units;
        }
        return units * _emScale * size;
    }

    /// <summary>The glyph index of a character (0 when the font lacks it) and its advance in pixels.</summary>
    internal (int Glyph, float Advance) Metrics(int codepoint, int size, bool bold)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        long key = Key(codepoint, size, bold);
        if (_metrics.TryGetValue(key, out var m)) return m;
        int glyph = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
        int adv, lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
        m = (glyph, adv * _emScale * size + (bold ? BoldExtra(size) : 0));
        _metrics[key] = m;
        return m;
    }

    static int BoldExtra(int size) => Math.Max(1, (int)MathF.Round(size / 20f));

    /// <summary>
    /// The glyph's place in the atlas, rasterising it first if needed. May grow or clear the atlas (and raise
    /// <see cref="TextureRebuilt"/>); compare <see cref="AtlasVersion"/> before and after to notice.
    /// </summary>
    public GlyphInfo GetGlyph(int codepoint, int size, bool bold)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        size = Math.Clamp(size, 1, 1024);
        long key = Key(codepoint, size, bold);
        if (_glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterise(codepoint, size, bold);
        _glyphs[key] = g;
        return g;
    }

    /// <summary>Makes sure these characters are in the atlas at this size (their quads can then be made without a rebuild).</summary>
    public void RequestCharactersInTexture(string characters, int size, bool bold = false)
    {
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = characters[i];
            if (char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length) cp = char.ConvertToUtf32(characters[i], characters[++i]);
            GetGlyph(cp, size, bold);
        }
    }

    GlyphInfo Rasterise(int codepoint, int size, bool bold)
    {
        var (glyph, advance) = Metrics(codepoint, size, bold);
        float scale = _emScale * size;
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int gw = x1 - x0, gh = y1 - y0;
        if (gw <= 0 || gh <= 0 || StbTrueType.stbtt_IsGlyphEmpty(_info, glyph) != 0)
            return new GlyphInfo(0, 0, 0, 0, 0, 0, advance);

        int extra = bold ? BoldExtra(size) : 0;
        int w = gw + extra, h = gh;
        if (_bitmap.Length < gw * gh) _bitmap = new byte[gw * gh * 2];
        fixed (byte* bm = _bitmap) StbTrueType.stbtt_MakeGlyphBitmap(_info, bm, gw, gh, gw, scale, scale, glyph);

        if (!Allocate(w, h, out int ax, out int ay)) return new GlyphInfo(0, 0, 0, 0, x0, -y0, advance);

        // Bitmap rows come top first; the atlas is y-up. Bold smears coverage rightwards (synthetic emboldening).
        if (_rgba.Length < w * h * 4) _rgba = new byte[w * h * 4 * 2];
        var pixels = Texture.Pixels;
        int tw = Texture.Width;
        for (int row = 0; row < h; row++)
        {
            int dst = ((ay + (h - 1 - row)) * tw + ax) * 4;
            for (int col = 0; col < w; col++, dst += 4)
            {
                byte cov = 0;
                for (int k = 0; k <= extra; k++)
                {
                    int sx = col - k;
                    if (sx >= 0 && sx < gw) cov = Math.Max(cov, _bitmap[row * gw + sx]);
                }
                pixels[dst] = pixels[dst + 1] = pixels[dst + 2] = 255;
                pixels[dst + 3] = cov;
            }
        }
        Texture.MarkDirty(ax, ay, w, h);
        return new GlyphInfo(ax, ay, w, h, x0, -y0, advance);
    }

    bool Allocate(int w, int h, out int x, out int y)
    {
        if (_atlas.TryAllocate(w, h, out x, out y)) return true;
        while (_atlas.Grow())
        {
            Rebuilt();
            if (_atlas.TryAllocate(w, h, out x, out y)) return true;
        }
        // Full at the largest size: start over with only what is asked for from now on.
        _glyphs.Clear();
        _atlas.Reset();
        Rebuilt();
        if (_atlas.TryAllocate(w, h, out x, out y)) return true;
        Log.Warning($"Font '{Name}': a {w}x{h} glyph does not fit in a {Texture.Width}x{Texture.Height} atlas.");
        return false;
    }

    void Rebuilt()
    {
        AtlasVersion++;
        var handlers = TextureRebuilt;
        if (handlers == null) return;
        try { handlers(this); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Texture.Release();
        if (_pin.IsAllocated) _pin.Free();
    }

    public override string ToString() => $"Font '{Name}'";
}
