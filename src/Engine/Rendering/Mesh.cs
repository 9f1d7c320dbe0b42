using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangles in a node's local space: positions, texture coordinates, optional vertex colours (white when
/// absent) and indices, three per triangle. Meshes are plain data; editing the arrays takes effect on the next
/// draw.
/// </summary>
public sealed class Mesh : IAsset
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];
    public Color32[] Colors { get; set; } = [];
    public int[] Triangles { get; set; } = [];

    public int VertexCount => Vertices.Length;

    /// <summary>A quad of <paramref name="width"/> by <paramref name="height"/> centred on the origin, texture 0..1.</summary>
    public static Mesh Quad(float width, float height)
    {
        float x = width / 2, y = height / 2;
        return new Mesh
        {
            Name = "Quad",
            Vertices = [new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0)],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 2, 3, 0],
        };
    }

    /// <summary>
    /// A pie: a fan of <paramref name="segments"/> triangles from the centre, covering <paramref name="fill"/>
    /// (0..1) of the circle counter-clockwise from +x. Texture coordinates map the circle's square to 0..1.
    /// </summary>
    public static Mesh Pie(float radius, int segments, float fill = 1f)
    {
        segments = Math.Max(1, segments);
        fill = Math.Clamp(fill, 0f, 1f);
        var verts = new Vector3[segments + 2];
        var uv = new Vector2[segments + 2];
        var tris = new int[segments * 3];
        verts[0] = Vector3.Zero;
        uv[0] = new Vector2(0.5f, 0.5f);
        float step = fill * MathF.Tau / segments;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * step, cx = MathF.Cos(a), cy = MathF.Sin(a);
            verts[i + 1] = new Vector3(cx * radius, cy * radius, 0);
            uv[i + 1] = new Vector2(0.5f + cx * 0.5f, 0.5f + cy * 0.5f);
        }
        for (int i = 0; i < segments; i++)
        {
            tris[i * 3] = 0;
            tris[i * 3 + 1] = i + 1;
            tris[i * 3 + 2] = i + 2;
        }
        return new Mesh { Name = "Pie", Vertices = verts, Uv = uv, Triangles = tris };
    }
}
