using Engine;

namespace Platform.Raylib.Tests;

/// <summary>An RGBA picture, top row first, read by screen coordinates from the top-left.</summary>
public sealed class Screenshot(byte[] rgba, int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public static Screenshot Load(string png)
    {
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Screenshot(img.Data, img.Width, img.Height);
    }

    /// <summary>The pixel at (x, y), y counted down from the top edge.</summary>
    public Color32 At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>How many pixels of the region (top-left origin) satisfy <paramref name="match"/>.</summary>
    public int Count(int x, int y, int w, int h, Func<Color32, bool> match)
    {
        int n = 0;
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
                if (match(At(xx, yy))) n++;
        return n;
    }

    public static bool Near(Color32 a, Color32 b, int tolerance = 6) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;
}
