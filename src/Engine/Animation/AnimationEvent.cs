namespace Engine.Animation;

/// <summary>A call at a time of a clip: the method <see cref="functionName"/> of the animated node's behaviours, with one argument if it takes one.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public int intParameter;
    public float floatParameter;
    public string stringParameter = "";
}
