using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite in the world as one quad on the node's x-y plane, sized by the sprite's pixels per unit and
/// placed by its pivot, tinted by <see cref="Color"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [Serialized] Sprite? sprite;
    [Serialized] Color color = Color.White;
    [Serialized] bool flipX;
    [Serialized] bool flipY;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Color Color { get => color; set => color = value; }
    public bool FlipX { get => flipX; set => flipX = value; }
    public bool FlipY { get => flipY; set => flipY = value; }

    /// <summary>The quad's size in local units.</summary>
    public Vector2 Size => sprite == null ? Vector2.Zero : new Vector2(sprite.Rect.width, sprite.Rect.height) / sprite.PixelsPerUnit;

    internal override void Render(RenderContext ctx)
    {
        if (sprite == null) return;
        var mat = MaterialForRendering;
        var size = Size;
        float x0 = -sprite.Pivot.X * size.X, y0 = -sprite.Pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        var uv = sprite.OuterUv;
        float u0 = flipX ? uv.xMax : uv.xMin, u1 = flipX ? uv.xMin : uv.xMax;
        float v0 = flipY ? uv.yMax : uv.yMin, v1 = flipY ? uv.yMin : uv.yMax;
        var m = Node.LocalToWorld;
        Color32 c = color;
        ctx.Begin(mat);
        int a = ctx.AddVertex(Vector3.Transform(new Vector3(x0, y0, 0), m), c, new Vector2(u0, v0));
        int b = ctx.AddVertex(Vector3.Transform(new Vector3(x0, y1, 0), m), c, new Vector2(u0, v1));
        int d = ctx.AddVertex(Vector3.Transform(new Vector3(x1, y1, 0), m), c, new Vector2(u1, v1));
        int e = ctx.AddVertex(Vector3.Transform(new Vector3(x1, y0, 0), m), c, new Vector2(u1, v0));
        ctx.AddQuad(a, b, d, e);
        ctx.Flush(mat, sprite.Texture);
    }
}
