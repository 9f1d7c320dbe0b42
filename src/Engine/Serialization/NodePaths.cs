namespace Engine.Serialization;

/// <summary>
/// Paths of nodes inside one file: child names from the file's root joined by "/", "" for the root itself.
/// A node whose name an earlier sibling already has is written "Name#index" (its sibling index).
/// </summary>
internal static class NodePaths
{
    /// <summary>
    /// The path of <paramref name="node"/> below <paramref name="root"/>, or null when it is not inside.
    /// A null root means the whole scene: the path starts with the node's root name.
    /// </summary>
    public static string? Of(Node node, Node? root)
    {
        if (node == root) return "";
        if (root == null && node.Scene == null) return null;
        var parts = new List<string>();
        for (var n = node; n != root; n = n.Parent)
        {
            if (n == null) return null;
            parts.Add(Segment(n));
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    static string Segment(Node n)
    {
        var siblings = n.Parent?.Children ?? n.Scene?.Roots;
        if (siblings == null) return n.Name;
        for (int i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] == n) return n.Name;
            if (siblings[i].Name == n.Name) return n.Name + "#" + n.GetSiblingIndex();
        }
        return n.Name;
    }

    public static Node? Resolve(Node root, string path)
    {
        if (path.Length == 0) return root;
        var node = root;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            var next = node.FindChild(part);
            if (next == null)
            {
                int hash = part.LastIndexOf('#');
                if (hash > 0 && int.TryParse(part.AsSpan(hash + 1), out int index)
                    && index < node.ChildCount && node.GetChild(index).Name == part[..hash])
                    next = node.GetChild(index);
            }
            if (next == null) return null;
            node = next;
        }
        return node;
    }
}
