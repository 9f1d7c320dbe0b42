namespace Engine.Rendering;

/// <summary>How many particles a playing system emits: per second, per unit the node moves, and in bursts.</summary>
public sealed class EmissionModule
{
    public bool enabled = true;
    public float rateOverTime = 10f;
    /// <summary>Particles per world unit the node travels (a trail behind a moving effect).</summary>
    public float rateOverDistance;
    public ParticleBurst[] bursts = [];
}
