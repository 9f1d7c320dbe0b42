namespace Engine.Animation;

/// <summary>Named states on layers with parameters and transitions; an asset that templates refer to.</summary>
[Serializable]
public sealed class AnimatorController : RuntimeAnimatorController
{
    public string name = "";
    public List<AnimatorLayer> layers = new();
    public List<AnimatorParameter> parameters = new();

    public override string Name => name;
    public override IReadOnlyList<AnimatorLayer> Layers => layers;
    public override IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public override AnimationClip? ClipOf(AnimatorState state) => state.clip;
}
