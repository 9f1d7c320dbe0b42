namespace Engine.Assets;

/// <summary>
/// Shelf packing of glyph bitmaps into a font's texture. Free space is a list of regions; a shelf (a row of
/// glyphs of similar height) is cut from a region when no open shelf fits. Grows by doubling up to a maximum
/// size, keeping every glyph where it is; the owner clears it when even the largest size is full. The first
/// 4x4 pixels stay clear: quads that must draw nothing (rich-text placeholders, empty glyphs) sample them.
/// </summary>
internal sealed class GlyphAtlas
{
    const int Padding = 1;
    public const int ReservedSize = 4;

    struct Region { public int X0, X1, Y, YMax; }
    struct Shelf { public int X1, Y, Height, Cursor; }

    readonly List<Region> _regions = new();
    readonly List<Shelf> _shelves = new();

    public GlyphAtlas(string name, int initialSize, int maxSize)
    {
        MaxSize = Math.Max(initialSize, maxSize);
        Texture = new Texture(initialSize, initialSize, name);
        Reset();
    }

    public Texture Texture { get; }
    public int MaxSize { get; }

    /// <summary>Finds room for a w x h bitmap; false when the texture is full at its current size.</summary>
    public bool TryAllocate(int w, int h, out int x, out int y)
    {
        int pw = w + Padding, ph = h + Padding;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // Shelves only take glyphs of about their height, so short glyphs do not waste tall rows.
            if (s.Height < ph || s.Height > ph + ph / 4 + 2 || s.Cursor + pw > s.X1) continue;
            x = s.Cursor;
            y = s.Y;
            s.Cursor += pw;
            _shelves[i] = s;
            return true;
        }
        for (int i = 0; i < _regions.Count; i++)
        {
            var r = _regions[i];
            if (r.YMax - r.Y < ph || r.X1 - r.X0 < pw) continue;
            x = r.X0;
            y = r.Y;
            _shelves.Add(new Shelf { X1 = r.X1, Y = r.Y, Height = ph, Cursor = r.X0 + pw });
            r.Y += ph;
            _regions[i] = r;
            return true;
        }
        x = y = 0;
        return false;
    }

    /// <summary>Doubles the texture; glyphs keep their pixel positions. False at the maximum size.</summary>
    public bool Grow()
    {
        int old = Texture.Width;
        if (old * 2 > MaxSize) return false;
        Texture.Resize(old * 2, old * 2);
        _regions.Add(new Region { X0 = old, X1 = old * 2, Y = 0, YMax = old });
        _regions.Add(new Region { X0 = 0, X1 = old * 2, Y = old, YMax = old * 2 });
        return true;
    }

    /// <summary>Drops every glyph: clears the pixels and starts packing again at the current size.</summary>
    public void Reset()
    {
        Texture.Pixels.Clear();
        Texture.MarkAllDirty();
        _shelves.Clear();
        _regions.Clear();
        _regions.Add(new Region { X0 = 0, X1 = Texture.Width, Y = 0, YMax = Texture.Height });
        TryAllocate(ReservedSize - Padding, ReservedSize - Padding, out _, out _);
    }
}
