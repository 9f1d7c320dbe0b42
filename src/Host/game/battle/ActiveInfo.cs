using Engine;

/// <summary>A node to switch on some seconds after its <see cref="ActiveObjs"/> is enabled.</summary>
[Serializable]
public sealed class ActiveInfo
{
    public Node? obj;
    public float time;
}
