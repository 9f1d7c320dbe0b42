using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>Draws a texture (or part of it, by <see cref="UvRect"/>) stretched over the rectangle.</summary>
[ScriptVisible]
public class RawImage : Graphic
{
    [Serialized] Texture? texture;
    [Serialized] Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => texture;
        set { if (texture == value) return; texture = value; SetVerticesDirty(); SetMaterialDirty(); }
    }

    /// <summary>The part of the texture shown, in texture coordinates (0..1, y-up).</summary>
    public Rect UvRect
    {
        get => uvRect;
        set { if (uvRect == value) return; uvRect = value; SetVerticesDirty(); }
    }

    public override Texture? MainTexture => texture ?? base.MainTexture;

    /// <summary>Sizes the rectangle to the shown part of the texture, one pixel per unit.</summary>
    public override void SetNativeSize()
    {
        var t = MainTexture;
        if (t == null) return;
        var r = UIRect;
        r.AnchorMax = r.AnchorMin;
        r.SizeDelta = new Vector2(t.Width * uvRect.width, t.Height * uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = UIRect.Rect;
        if (r.width <= 0 || r.height <= 0) return;
        Color32 c = Color;
        var uv = uvRect;
        vh.AddQuad(r, uv, c);
    }
}
