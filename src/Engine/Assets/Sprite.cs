using System.Numerics;

namespace Engine.Assets;

/// <summary>
/// A rectangle of a texture drawn as a picture: its pixel rectangle (y-up), pivot (0..1 of the rectangle),
/// border for nine-slicing (left, bottom, right, top in pixels) and pixels per unit.
/// </summary>
[ScriptVisible]
public sealed class Sprite : IAsset
{
    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
        Name = name.Length > 0 ? name : texture.Name;
    }

    /// <summary>The whole texture as one sprite, pivot at the centre.</summary>
    public static Sprite Whole(Texture texture, Vector4 border = default, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);

    public string Name { get; set; }
    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The sprite's rectangle in texture coordinates.</summary>
    public Rect OuterUv => new(Rect.x / Texture.Width, Rect.y / Texture.Height, Rect.width / Texture.Width, Rect.height / Texture.Height);

    /// <summary>The rectangle inside the border, in texture coordinates.</summary>
    public Rect InnerUv => Rect.MinMax(
        (Rect.x + Border.X) / Texture.Width, (Rect.y + Border.Y) / Texture.Height,
        (Rect.xMax - Border.Z) / Texture.Width, (Rect.yMax - Border.W) / Texture.Height);

    public override string ToString() => $"Sprite '{Name}'";
}
