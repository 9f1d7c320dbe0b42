using Engine;
using Engine.Rendering;

/// <summary>Clears trails when enabled, so a pooled effect does not draw a streak from where it was before.</summary>
[ScriptHidden]
public sealed class EffectClear : Behaviour
{
    public bool enableClear;
    public List<TrailRenderer> trail = new();

    protected override void OnEnable()
    {
        if (enableClear) ClearAllTrail();
    }

    /// <summary>Every trail of the subtree, inactive ones included.</summary>
    public void ClearAllTrail()
    {
        foreach (var t in Node.GetComponentsInChildren<TrailRenderer>(includeInactive: true)) t.Clear();
    }

    public void ClearTrail()
    {
        foreach (var t in trail) if (t is { IsDestroyed: false }) t.Clear();
    }
}
