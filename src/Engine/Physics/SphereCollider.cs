/*
 * Tests a ray against a sphere in world space: the node's transform places the centre, WorldRadius
 * scales the radius, and the hit is the nearer root of the ray-sphere quadratic.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A sphere around <see cref="Center"/> (node space); its radius grows with the node's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] Vector3 center;
    [Serialized] float radius = 0.5f;

    public Vector3 Center { get => center; set => center = value; }
    public float Radius { get => radius; set => radius = MathF.Max(0, value); }

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Node.LossyScale);
            // Taking the largest axis keeps the shape round: radius 0.5 under scale (1, -3, 2)
            // gives 1.5.
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var c = Node.TransformPoint(center);
        float r = WorldRadius;
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction);
        float q = Vector3.Dot(oc, oc) - r * r;
        // Taking the direction as unit length makes the leading coefficient 1 and t a distance; a
        // negative value means the line misses.
        float disc = b * b - q;
        if (disc < 0) return false;
        float s = MathF.Sqrt(disc);
        float t = -b - s;
        if (t < 0) t = -b + s; // starting inside: the way out
        if (t < 0 || t > maxDistance) return false;
        hit = new RaycastHit(this, ray.GetPoint(t), t);
        return true;
    }
}
