namespace Engine;

/// <summary>A loaded scene: a name and its ordered root nodes.</summary>
[ScriptVisible]
public sealed class Scene
{
    readonly List<Node> _roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
        IsLoaded = true;
    }

    public string Name { get; }

    /// <summary>The pseudo-scene that holds nodes kept across loads.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<Node> Roots => _roots;

    public int RootCount => _roots.Count;

    internal List<Node> RootList => _roots;

    internal void AddRoot(Node n) => _roots.Add(n);

    internal void RemoveRoot(Node n) => _roots.Remove(n);

    /// <summary>Destroys every root now (the tree's callbacks run).</summary>
    internal void DestroyAll()
    {
        while (_roots.Count > 0) EngineObject.DestroyImmediate(_roots[^1]);
    }

    public override string ToString() => Name;
}
