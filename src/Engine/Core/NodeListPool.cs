namespace Engine;

/// <summary>Reusable snapshots of child lists, so walks that run callbacks do not allocate.</summary>
internal static class NodeListPool
{
    static readonly Stack<List<Node>> s_free = new();

    public static List<Node> Rent(List<Node> source)
    {
        var list = s_free.Count > 0 ? s_free.Pop() : new List<Node>(source.Count);
        list.AddRange(source);
        return list;
    }

    public static void Return(List<Node> list)
    {
        list.Clear();
        s_free.Push(list);
    }
}
