using System.Numerics;

namespace Engine.Tweening;

/// <summary>Turns by Euler amounts about the node's own axes, from the rotation it has when the tween starts.</summary>
internal sealed class AxisAddRotation : Tween
{
    readonly Func<Quaternion> _get;
    readonly Action<Quaternion> _set;
    readonly Vector3 _euler;
    Quaternion _start = Quaternion.Identity;

    public AxisAddRotation(Func<Quaternion> get, Action<Quaternion> set, Vector3 euler, float duration) : base(duration)
    {
        _get = get; _set = set; _euler = euler;
        TweenManager.Add(this);
    }

    protected override void Begin() => _start = _get();

    protected override void Apply(float eased, int loop) =>
        _set(_start * Mathf.Euler(_euler * (LoopType == LoopType.Incremental ? eased + loop : eased)));
}
