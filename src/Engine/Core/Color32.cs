namespace Engine;

/// <summary>A colour with byte channels, as components store it.</summary>
[ScriptVisible]
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color32 White => new(255, 255, 255, 255);

    /// <summary>Packed as 0xAABBGGRR, the byte order of an RGBA pixel in memory on little-endian machines.</summary>
    public readonly uint Packed => (uint)(r | g << 8 | b << 16 | a << 24);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public readonly bool Equals(Color32 o) => Packed == o.Packed;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => (int)Packed;
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
