namespace Engine.Rendering;

/// <summary>Multiplies each particle's start colour by the gradient at its age (0 born, 1 dead).</summary>
public sealed class ColorOverLifetimeModule
{
    public bool enabled;
    public Gradient color = new();
}
