using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>
/// Sends its node from where it is placed by <see cref="offset"/> each time it is enabled (pooled effects fly
/// again), or to a target's position with <see cref="FlyTo"/>, arriving after <see cref="duration"/>.
/// </summary>
public sealed class EffectFlight : Behaviour
{
    public Vector3 offset = new(600, 0, 0);
    public float duration = 0.8f;
    public Ease ease = Ease.InQuad;

    protected override void OnEnable()
    {
        Tweens.Kill(Node);
        // Relative: the start is read on the tween's first step, after the pool has placed the node.
        Node.LocalMove(offset, duration).SetRelative().SetEase(ease);
    }

    /// <summary>Flies to <paramref name="target"/>'s world position instead, over the same duration.</summary>
    public void FlyTo(Node target)
    {
        Tweens.Kill(Node);
        Node.Move(target.Position, duration).SetEase(ease);
    }

    protected override void OnDisable() => Tweens.Kill(Node);
}
