namespace Engine;

/// <summary>Something attached to a node. Plain components have no lifecycle; see <see cref="Behaviour"/>.</summary>
[ScriptVisible]
public abstract class Component : EngineObject
{
    Node? _node;

    /// <summary>The node this component is attached to; set before any callback runs.</summary>
    public Node Node => _node ?? throw new InvalidOperationException("Component is not attached to a node.");

    public string Name => Node.Name;

    internal void Attach(Node node) => _node = node;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public Component? GetComponent(Type type) => Node.GetComponent(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Node.GetComponentInParent<T>(includeInactive);

    /// <summary>Runs when the node (or one of its ancestors) gets a new parent.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Runs when a child is added to, removed from or reordered under the node.</summary>
    protected virtual void OnChildrenChanged() { }

    /// <summary>Runs before the stored fields are read for a copy or a save, so derived state can be written back.</summary>
    internal virtual void OnBeforeStore() { }

    internal void CallParentChanged() => OnParentChanged();
    internal void CallChildrenChanged() => OnChildrenChanged();

    /// <summary>Called once by the engine when the component first exists on an active node (Behaviour runs Awake here).</summary>
    internal virtual void OnNodeActivated() { }

    /// <summary>Called when the node stops being active in the hierarchy.</summary>
    internal virtual void OnNodeDeactivated() { }

    /// <summary>Tear-down: callbacks, then detach. Node removes it from its list.</summary>
    internal virtual void Teardown()
    {
        IsDestroyed = true;
    }

    private protected override void DestroyNow()
    {
        if (_node == null) { IsDestroyed = true; return; }
        _node.RemoveComponent(this);
    }

    public override string ToString() => $"{(_node == null ? "?" : _node.Name)} ({GetType().Name})";
}
