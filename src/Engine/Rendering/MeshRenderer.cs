using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws the mesh of the node's <see cref="MeshFilter"/> with the material, the material's "_MainTex" as texture.
/// Triangles draw in index order: there is no depth buffer.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    internal override void Render(RenderContext ctx)
    {
        if (_filter == null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
        var mesh = _filter?.Mesh;
        if (mesh == null || mesh.Vertices.Length == 0) return;
        var mat = MaterialForRendering;
        var m = Node.LocalToWorld;
        var verts = mesh.Vertices;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        ctx.Begin(mat);
        int first = ctx.VertexCount;
        for (int i = 0; i < verts.Length; i++)
            ctx.AddVertex(Vector3.Transform(verts[i], m), i < colors.Length ? colors[i] : Color32.White, i < uv.Length ? uv[i] : Vector2.Zero);
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            ctx.AddTriangle(first + a, first + b, first + c);
        }
        ctx.Flush(mat, null);
    }
}
