using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A polygon on the node's x-y plane (points in node space, moved by <see cref="Offset"/>). Points on the edge
/// count as outside; self-crossing outlines use the even-odd rule.
/// </summary>
public sealed class PolygonCollider2D : Collider
{
    [Serialized] Vector2[] points = [new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)];
    [Serialized] Vector2 offset;

    public Vector2[] Points { get => points; set => points = value ?? []; }
    public Vector2 Offset { get => offset; set => offset = value; }

    /// <summary>Whether the world point (x, y) lies inside, taken through the node's plane along the world z axis.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var p = new Vector3(worldPoint, 0);
        var ray = new Ray(p - Vector3.UnitZ * 1e4f, Vector3.UnitZ);
        if (!ray.IntersectPlane(Node.Position, Node.Forward, out float t))
        {
            // The plane is parallel to z, or faces away: meet it from the other side.
            ray = new Ray(p + Vector3.UnitZ * 1e4f, -Vector3.UnitZ);
            if (!ray.IntersectPlane(Node.Position, Node.Forward, out t)) return false;
        }
        return ContainsLocal(Node.InverseTransformPoint(ray.GetPoint(t)));
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!ray.IntersectPlane(Node.Position, Node.Forward, out float t) || t > maxDistance) return false;
        var point = ray.GetPoint(t);
        if (!ContainsLocal(Node.InverseTransformPoint(point))) return false;
        hit = new RaycastHit(this, point, t);
        return true;
    }

    bool ContainsLocal(Vector3 local)
    {
        float x = local.X - offset.X, y = local.Y - offset.Y;
        bool inside = false;
        var pts = points;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
