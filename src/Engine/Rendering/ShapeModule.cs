namespace Engine.Rendering;

/// <summary>Where new particles start and which way they fly, in the node's space. Off: from the centre along +z.</summary>
public sealed class ShapeModule
{
    public bool enabled = true;
    public ParticleShapeType shapeType = ParticleShapeType.Cone;
    /// <summary>Degrees from +z at the cone's rim.</summary>
    public float angle = 25f;
    public float radius = 1f;
}
