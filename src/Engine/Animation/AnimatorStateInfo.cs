namespace Engine.Animation;

/// <summary>Where a layer is: its state, clip length and normalised time (the whole part counts loops).</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, float Speed, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
