using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a copy of the mesh behind it, moved by <see cref="EffectDistance"/> and tinted with
/// <see cref="EffectColor"/>. The copies come first in the mesh, so the original vertices follow them.
/// </summary>
public class Shadow : MeshEffect
{
    [Serialized] Color effectColor = new(0f, 0f, 0f, 0.5f);
    [Serialized] Vector2 effectDistance = new(1f, -1f);
    [Serialized] bool useGraphicAlpha = true;

    readonly List<UIVertex> _vertices = new();
    readonly List<int> _indices = new();

    public Color EffectColor { get => effectColor; set { if (effectColor == value) return; effectColor = value; Refresh(); } }
    public Vector2 EffectDistance { get => effectDistance; set { if (effectDistance == value) return; effectDistance = value; Refresh(); } }
    /// <summary>The copy's alpha is the effect's times the vertex's own (so faded text fades its shadow).</summary>
    public bool UseGraphicAlpha { get => useGraphicAlpha; set { if (useGraphicAlpha == value) return; useGraphicAlpha = value; Refresh(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (vh.CurrentVertCount == 0) return;
        vh.GetVertices(_vertices);
        vh.GetIndices(_indices);
        vh.Clear();
        AddCopies(vh, _vertices, _indices);
        AppendCopy(vh, _vertices, _indices, Vector2.Zero, null);
    }

    /// <summary>Adds the copies drawn behind the original; the base adds one at <see cref="EffectDistance"/>.</summary>
    protected virtual void AddCopies(VertexHelper vh, List<UIVertex> vertices, List<int> indices) =>
        AppendCopy(vh, vertices, indices, effectDistance, effectColor);

    /// <summary>Appends the mesh moved by <paramref name="offset"/>, recoloured when <paramref name="tint"/> is given.</summary>
    protected void AppendCopy(VertexHelper vh, List<UIVertex> vertices, List<int> indices, Vector2 offset, Color? tint)
    {
        int start = vh.CurrentVertCount;
        Color32 c = tint ?? default;
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            v.Position += new Vector3(offset, 0);
            if (tint.HasValue)
            {
                byte a = c.a;
                if (useGraphicAlpha) a = (byte)(a * v.Color.a / 255);
                v.Color = new Color32(c.r, c.g, c.b, a);
            }
            vh.AddVert(v);
        }
        for (int i = 0; i + 2 < indices.Count; i += 3)
            vh.AddTriangle(indices[i] + start, indices[i + 1] + start, indices[i + 2] + start);
    }
}
