using System.Numerics;

namespace Engine.Physics;

/// <summary>Where a ray met a collider: the world point and the distance along the ray.</summary>
public readonly struct RaycastHit(Collider collider, Vector3 point, float distance)
{
    public Collider Collider { get; } = collider;
    public Vector3 Point { get; } = point;
    public float Distance { get; } = distance;
    public Node Node => Collider.Node;
}
