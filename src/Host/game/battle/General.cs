using Engine;

/// <summary>A general's hit and animation points, and its render layer.</summary>
[ScriptVisible]
public sealed class General : Behaviour
{
    public Node[] HitPoint = [];
    public Node[] AnimPoint = [];

    public int GetHitPointNum() => HitPoint.Length;
    public int GetAnimPointNum() => AnimPoint.Length;
    public Node[] GetHitPoint() => HitPoint;
    public Node[] GetAnimPoint() => AnimPoint;

    /// <summary>Sets the layer of every active node of the subtree, this one included.</summary>
    public void SetLayer(int layer) => Apply(Node, layer);

    static void Apply(Node n, int layer)
    {
        if (!n.ActiveInHierarchy) return;
        n.Layer = layer;
        for (int i = 0; i < n.ChildCount; i++) Apply(n.GetChild(i), layer);
    }
}
