using System.Numerics;

namespace Engine.UI;

/// <summary>A shadow in four directions (the corners of the effect distance): an outline around the mesh.</summary>
public class Outline : Shadow
{
    protected override void AddCopies(VertexHelper vh, List<UIVertex> vertices, List<int> indices)
    {
        var d = EffectDistance;
        AppendCopy(vh, vertices, indices, new Vector2(d.X, d.Y), EffectColor);
        AppendCopy(vh, vertices, indices, new Vector2(d.X, -d.Y), EffectColor);
        AppendCopy(vh, vertices, indices, new Vector2(-d.X, d.Y), EffectColor);
        AppendCopy(vh, vertices, indices, new Vector2(-d.X, -d.Y), EffectColor);
    }
}
