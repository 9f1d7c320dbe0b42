namespace Engine;

/// <summary>Base of everything that lives in the scene: nodes and components. Identity, name and destruction.</summary>
public abstract class EngineObject
{
    static int s_nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique for the life of the process.</summary>
    public int InstanceId { get; }

    /// <summary>True once the object has really been destroyed (not merely scheduled for it).</summary>
    public bool IsDestroyed { get; private protected set; }

    /// <summary>Destroys the object at the end of the current frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        World.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now, running its disable and destroy callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Null or destroyed: what game code means by "gone".</summary>
    public static bool IsAlive(EngineObject? obj) => obj is { IsDestroyed: false };

    private protected abstract void DestroyNow();
}
