namespace Engine.Animation;

/// <summary>What an animator runs: a controller, or an override controller wrapping one.</summary>
[ScriptVisible]
public abstract class RuntimeAnimatorController : IAsset
{
    public abstract string Name { get; }
    public abstract IReadOnlyList<AnimatorLayer> Layers { get; }
    public abstract IReadOnlyList<AnimatorParameter> Parameters { get; }

    /// <summary>The clip a state plays (overrides applied).</summary>
    public abstract AnimationClip? ClipOf(AnimatorState state);

    /// <summary>Every clip of every state, in layer and state order, each once.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var layer in Layers)
                foreach (var s in layer.states)
                    if (ClipOf(s) is AnimationClip c && !list.Contains(c)) list.Add(c);
            return list.ToArray();
        }
    }
}
