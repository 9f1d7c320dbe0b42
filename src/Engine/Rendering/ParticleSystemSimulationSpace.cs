namespace Engine.Rendering;

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the node.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the node moves: trails behind moving effects.</summary>
    World,
}
