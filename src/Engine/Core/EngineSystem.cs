using Engine.Platform;

namespace Engine;

/// <summary>
/// An engine service with its own place in the frame (tweens, canvases, cameras). The systems are listed once,
/// in <see cref="EngineSystems"/>, and run in <see cref="Order"/> at the phases whose methods they override.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first; no two systems share a value (the constants are in <see cref="EngineSystems"/>).</summary>
    public abstract int Order { get; }

    /// <summary>Just before Update, after the fixed steps (input-driven services such as touch fingers run here).</summary>
    public virtual void EarlyUpdate() { }

    /// <summary>After Update and the routines resumed after it (tweens run here).</summary>
    public virtual void AfterUpdate() { }

    /// <summary>After LateUpdate: layout and mesh rebuilds.</summary>
    public virtual void BeforeRender() { }

    /// <summary>Between the backend's begin and end of frame.</summary>
    public virtual void Render(IBackend backend) { }

    /// <summary>When the world is reset (tests) or the game shuts down: drop all state.</summary>
    public virtual void Reset() { }
}
