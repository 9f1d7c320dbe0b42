using Engine.Platform;

namespace Engine.Assets;

/// <summary>
/// An RGBA image with a copy in memory and, once drawn, a copy on the backend. Rows are stored bottom row
/// first, so pixel (x, y) and texture coordinate (u, v) are both y-up. Edits mark a region; the region is
/// uploaded the next time the texture is drawn. Main thread only.
/// </summary>
[ScriptVisible]
public sealed class Texture : IAsset
{
    byte[] _pixels;
    IBackend? _backend;
    TextureHandle _handle;
    int _handleWidth, _handleHeight;
    int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1; // exclusive maximum; empty when x1 <= x0
    byte[] _scratch = [];

    public Texture(int width, int height, string name = "", TextureFilter filter = TextureFilter.Bilinear)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Name = name;
        Filter = filter;
        _pixels = new byte[width * height * 4];
        MarkAllDirty();
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFilter Filter { get; }

    /// <summary>Raw pixels, bottom row first, 4 bytes per pixel. Call <see cref="MarkDirty"/> after writing.</summary>
    public Span<byte> Pixels => _pixels;

    /// <summary>Decodes a PNG or JPEG file's bytes.</summary>
    public static Texture Decode(byte[] data, string name = "", TextureFilter filter = TextureFilter.Bilinear)
    {
        var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var tex = new Texture(img.Width, img.Height, name, filter);
        int row = img.Width * 4;
        for (int y = 0; y < img.Height; y++) // files are top row first
            Buffer.BlockCopy(img.Data, (img.Height - 1 - y) * row, tex._pixels, y * row, row);
        return tex;
    }

    /// <summary>A texture from RGBA rows given top row first (the order of image files and screenshots).</summary>
    public static Texture FromRgbaTopDown(int width, int height, ReadOnlySpan<byte> rgba, string name = "")
    {
        var tex = new Texture(width, height, name);
        int row = width * 4;
        for (int y = 0; y < height; y++)
            rgba.Slice((height - 1 - y) * row, row).CopyTo(tex._pixels.AsSpan(y * row, row));
        return tex;
    }

    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return default;
        int i = (y * Width + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        _pixels[i] = c.r; _pixels[i + 1] = c.g; _pixels[i + 2] = c.b; _pixels[i + 3] = c.a;
        MarkDirty(x, y, 1, 1);
    }

    public void Fill(Color32 c)
    {
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = c.r; _pixels[i + 1] = c.g; _pixels[i + 2] = c.b; _pixels[i + 3] = c.a;
        }
        MarkAllDirty();
    }

    /// <summary>Marks a region (y-up) as changed so that it is uploaded before the next draw.</summary>
    public void MarkDirty(int x, int y, int width, int height)
    {
        int x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        x = Math.Max(0, x); y = Math.Max(0, y);
        if (x1 <= x || y1 <= y) return;
        if (_dirtyX1 <= _dirtyX0) { _dirtyX0 = x; _dirtyY0 = y; _dirtyX1 = x1; _dirtyY1 = y1; return; }
        _dirtyX0 = Math.Min(_dirtyX0, x); _dirtyY0 = Math.Min(_dirtyY0, y);
        _dirtyX1 = Math.Max(_dirtyX1, x1); _dirtyY1 = Math.Max(_dirtyY1, y1);
    }

    public void MarkAllDirty() => MarkDirty(0, 0, Width, Height);

    /// <summary>Grows (or shrinks) the texture keeping each pixel at its coordinates; new pixels are clear.</summary>
    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        var next = new byte[width * height * 4];
        int rows = Math.Min(height, Height), row = Math.Min(width, Width) * 4;
        for (int y = 0; y < rows; y++) Buffer.BlockCopy(_pixels, y * Width * 4, next, y * width * 4, row);
        _pixels = next;
        Width = width;
        Height = height;
        MarkAllDirty();
    }

    /// <summary>The backend's copy, created or brought up to date first. Called by renderers just before drawing.</summary>
    public TextureHandle GetHandle(IBackend backend)
    {
        if (_backend != backend || !_handle.IsValid || _handleWidth != Width || _handleHeight != Height)
        {
            if (_backend == backend && _handle.IsValid) backend.DestroyTexture(_handle);
            _handle = backend.CreateTexture(Width, Height, _pixels, Filter);
            _backend = backend;
            _handleWidth = Width;
            _handleHeight = Height;
            _dirtyX0 = _dirtyX1 = 0;
            return _handle;
        }
        if (_dirtyX1 > _dirtyX0)
        {
            int w = _dirtyX1 - _dirtyX0, h = _dirtyY1 - _dirtyY0;
            if (w == Width) backend.UpdateTexture(_handle, 0, _dirtyY0, w, h, _pixels.AsSpan(_dirtyY0 * Width * 4, w * h * 4));
            else
            {
                if (_scratch.Length < w * h * 4) _scratch = new byte[w * h * 4];
                for (int y = 0; y < h; y++)
                    Buffer.BlockCopy(_pixels, ((_dirtyY0 + y) * Width + _dirtyX0) * 4, _scratch, y * w * 4, w * 4);
                backend.UpdateTexture(_handle, _dirtyX0, _dirtyY0, w, h, _scratch.AsSpan(0, w * h * 4));
            }
            _dirtyX0 = _dirtyX1 = 0;
        }
        return _handle;
    }

    /// <summary>Frees the backend's copy; the next draw creates it again.</summary>
    public void Release()
    {
        if (_backend != null && _handle.IsValid) _backend.DestroyTexture(_handle);
        _handle = TextureHandle.None;
        _backend = null;
        MarkAllDirty();
    }

    public override string ToString() => $"Texture '{Name}' {Width}x{Height}";
}
