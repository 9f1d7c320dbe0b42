using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>
/// Sends its node from where it is placed by <see cref="offset"/> each time it is enabled (pooled effects fly
/// again), or to a target's position with <see cref="FlyTo"/>, arriving after <see cref="duration"/>.
/// </summary>
[ScriptHidden]
public sealed class EffectFlight : Behaviour
{
    public Vector3 offset = new(600, 0, 0);
    public float duration = 0.8f;
    public Ease ease = Ease.InQuad;

    // One flight per pooled effect, restarted on each enable rather than made anew; kept when it ends.
    Tweener<Vector3>? _flight, _toTarget;

    protected override void OnEnable()
    {
        KillOtherTweens();
        // Relative: the start is read on the tween's first step, after the pool has placed the node.
        _toTarget?.Pause();
        if (_flight is { IsActive: true }) _flight.Restart();
        else
        {
            _flight = Node.LocalMove(offset, duration).SetRelative();
            _flight.SetEase(ease).SetAutoKill(false);
        }
    }

    /// <summary>Flies to <paramref name="target"/>'s world position instead, over the same duration.</summary>
    public void FlyTo(Node target)
    {
        _flight?.Pause();
        if (_toTarget is { IsActive: true }) _toTarget.ChangeEndValue(target.Position, restartFromCurrent: true);
        else
        {
            _toTarget = Node.Move(target.Position, duration);
            _toTarget.SetEase(ease).SetAutoKill(false);
        }
    }

    protected override void OnDisable()
    {
        KillOtherTweens();
        _flight?.Pause();
        _toTarget?.Pause();
    }

    protected override void OnDestroy()
    {
        _flight?.Kill();
        _toTarget?.Kill();
    }

    // Other tweens of the node stop, as they did when each flight was a tween of its own.
    void KillOtherTweens()
    {
        bool keepFlight = _flight is { IsActive: true }, keepTarget = _toTarget is { IsActive: true };
        if (keepFlight) _flight!.SetTarget(null);
        if (keepTarget) _toTarget!.SetTarget(null);
        Tweens.Kill(Node);
        if (keepFlight) _flight!.SetTarget(Node);
        if (keepTarget) _toTarget!.SetTarget(Node);
    }
}
