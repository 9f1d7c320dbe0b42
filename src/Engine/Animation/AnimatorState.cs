namespace Engine.Animation;

/// <summary>A state of a layer: a clip played at <see cref="speed"/> (times the float parameter <see cref="speedParameter"/> when named).</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
    public string speedParameter = "";
    public List<AnimatorTransition> transitions = new();
}
