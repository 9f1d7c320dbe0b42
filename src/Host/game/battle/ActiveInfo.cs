using Engine;

/// <summary>A node to switch on some seconds after its <see cref="ActiveObjs"/> is enabled.</summary>
[Serializable]
[ScriptHidden]
public sealed class ActiveInfo
{
    public Node? obj;
    public float time;
}
