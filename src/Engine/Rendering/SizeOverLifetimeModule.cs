using Engine.Animation;

namespace Engine.Rendering;

/// <summary>Multiplies each particle's start size by the curve at its age (0 born, 1 dead).</summary>
public sealed class SizeOverLifetimeModule
{
    public bool enabled;
    public AnimationCurve size = AnimationCurve.Identity();
}
