namespace Engine.Animation;

/// <summary>
/// A switch to state <see cref="to"/> when every condition holds and, with <see cref="hasExitTime"/>, the state has
/// reached <see cref="exitTime"/> (normalised). Switches are immediate; triggers they use are consumed.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string to = "";
    public bool hasExitTime;
    public float exitTime = 1f;
    public List<AnimatorCondition> conditions = new();
}
