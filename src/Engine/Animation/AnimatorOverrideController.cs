namespace Engine.Animation;

/// <summary>Wraps a controller and plays other clips in place of some of its clips.</summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    readonly Dictionary<AnimationClip, AnimationClip> _overrides = new(ReferenceEqualityComparer.Instance);

    public AnimatorOverrideController(RuntimeAnimatorController controller)
    {
        runtimeAnimatorController = controller ?? throw new ArgumentNullException(nameof(controller));
    }

    public RuntimeAnimatorController runtimeAnimatorController { get; }

    public override string Name => runtimeAnimatorController.Name;
    public override IReadOnlyList<AnimatorLayer> Layers => runtimeAnimatorController.Layers;
    public override IReadOnlyList<AnimatorParameter> Parameters => runtimeAnimatorController.Parameters;

    /// <summary>The clip played in place of <paramref name="original"/>; set null to play the original again.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => _overrides.TryGetValue(original, out var c) ? c : null;
        set
        {
            if (value == null) _overrides.Remove(original);
            else _overrides[original] = value;
        }
    }

    public override AnimationClip? ClipOf(AnimatorState state)
    {
        var clip = runtimeAnimatorController.ClipOf(state);
        return clip != null && _overrides.TryGetValue(clip, out var o) ? o : clip;
    }
}
