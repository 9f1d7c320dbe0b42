using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// The UI graphic of a skeletal animation, reduced to what the host uses: a colour and one sprite drawn over the
/// rectangle. There is no skeletal runtime; the sprite stands for the skeleton's pose.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    [Serialized] Sprite? sprite;

    public Sprite? Sprite
    {
        get => sprite;
        set { if (sprite == value) return; sprite = value; SetVerticesDirty(); SetMaterialDirty(); }
    }

    public override Texture? MainTexture => sprite?.Texture ?? base.MainTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = UIRect.Rect;
        var uv = sprite?.OuterUv ?? new Rect(0, 0, 1, 1);
        Color32 c = Color;
        vh.AddQuad(r, uv, c);
    }
}
