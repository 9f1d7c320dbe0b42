using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Builds a ribbon through points for lines and trails: each point is projected, then pushed out on both sides
/// perpendicular to the projected path, so the ribbon always faces the camera. Width is in world units at the
/// point's depth; colour and width run from the first point to the last.
/// </summary>
internal static class StripBuilder
{
    /// <param name="widthAt">Width at a position 0..1 along the strip.</param>
    /// <param name="colorAt">Colour at a position 0..1 along the strip.</param>
    public static void Build(RenderContext ctx, ReadOnlySpan<Vector3> points, Func<float, float> widthAt, Func<float, Color> colorAt, bool loop)
    {
        int n = points.Length;
        if (n < 2) return;
        var proj = ctx.Projection;
        var cam = ctx.Camera;
        int first = ctx.VertexCount, made = 0;
        int count = loop ? n + 1 : n;
        for (int i = 0; i < count; i++)
        {
            int k = i % n;
            var s = proj.Project(points[k]);
            var prev = proj.Project(points[loop ? (k - 1 + n) % n : Math.Max(0, k - 1)]);
            var next = proj.Project(points[loop ? (k + 1) % n : Math.Min(n - 1, k + 1)]);
            var d = new Vector2(next.X - prev.X, next.Y - prev.Y);
            if (d.LengthSquared() < 1e-10f) d = Vector2.UnitX;
            d = Vector2.Normalize(d);
            float t = count == 1 ? 0 : i / (float)(count - 1);
            float half = widthAt(t) * 0.5f * cam.PixelsPerUnitAt(s.Z);
            var off = new Vector2(-d.Y, d.X) * half;
            Color32 c = colorAt(t);
            bool behind = s.Z < cam.NearClipPlane;
            ctx.AddScreenVertex(new Vector3(s.X - off.X, s.Y - off.Y, s.Z), c, new Vector2(t, 0), behind);
            ctx.AddScreenVertex(new Vector3(s.X + off.X, s.Y + off.Y, s.Z), c, new Vector2(t, 1), behind);
            made++;
        }
        for (int i = 0; i + 1 < made; i++)
        {
            int a = first + i * 2;
            ctx.AddQuad(a, a + 1, a + 3, a + 2);
        }
    }
}
