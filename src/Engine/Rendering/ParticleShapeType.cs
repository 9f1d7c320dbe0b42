namespace Engine.Rendering;

public enum ParticleShapeType
{
    /// <summary>From a disc of the radius on the x-y plane, within the angle around +z.</summary>
    Cone,
    /// <summary>From inside a sphere of the radius, outwards.</summary>
    Sphere,
    /// <summary>From inside a circle of the radius on the x-y plane, outwards in that plane (flat bursts).</summary>
    Circle,
}
