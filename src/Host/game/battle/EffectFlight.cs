using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>Sends its node from where it is placed by <see cref="offset"/> each time it is enabled (pooled effects fly again).</summary>
public sealed class EffectFlight : Behaviour
{
    public Vector3 offset = new(600, 0, 0);
    public float duration = 0.8f;
    public Ease ease = Ease.InQuad;

    // One flight per pooled effect, restarted on each enable rather than made anew; kept when it ends.
    Tweener<Vector3>? _flight;

    protected override void OnEnable()
    {
        KillOtherTweens();
        // Relative: the start is read on the tween's first step, after the pool has placed the node.
        if (_flight is { IsActive: true }) _flight.Restart();
        else
        {
            _flight = Node.LocalMove(offset, duration).SetRelative();
            _flight.SetEase(ease).SetAutoKill(false);
        }
    }

    protected override void OnDisable()
    {
        KillOtherTweens();
        _flight?.Pause();
    }

    protected override void OnDestroy() => _flight?.Kill();

    // Other tweens of the node stop, as they did when each flight was a tween of its own.
    void KillOtherTweens()
    {
        if (_flight is not { IsActive: true })
        {
            Tweens.Kill(Node);
            return;
        }
        _flight.SetTarget(null);
        Tweens.Kill(Node);
        _flight.SetTarget(Node);
    }
}
