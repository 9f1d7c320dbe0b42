namespace Engine;

/// <summary>
/// An element of the scene tree: name, activity, layer, parent and ordered children, a transform and components.
/// A root node belongs to a scene; a template's nodes belong to none and never run their lifecycle.
/// Main thread only.
/// </summary>
[ScriptVisible]
public sealed partial class Node : EngineObject
{
    string _name;
    bool _activeSelf = true;
    bool _activeInHierarchy;
    bool _isTemplate;
    bool _destroying;
    int _layer;
    Node? _parent;
    Scene? _scene;
    readonly List<Node> _children = new();
    readonly List<Component> _components = new();

    /// <summary>Creates an active root node in the active scene.</summary>
    public Node(string name = "Node") : this(name, template: false) { }

    /// <summary>Creates an active node under <paramref name="parent"/> (or a root of the active scene when null).</summary>
    public Node(string name, Node? parent) : this(name, template: false)
    {
        if (parent != null) SetParent(parent, false);
    }

    Node(string name, bool template)
    {
        _name = name;
        _isTemplate = template;
        if (!template)
        {
            _scene = Scenes.Active;
            _scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>A node outside every scene: a template's root. Its tree stays asleep until instantiated.</summary>
    public static Node CreateTemplate(string name) => new(name, template: true);

    /// <summary>A template node under <paramref name="parent"/> (a template node too), for loaders building whole trees.</summary>
    internal static Node CreateTemplateChild(string name, Node parent)
    {
        var n = new Node(name, template: true) { _isTemplate = false, _parent = parent };
        parent._children.Add(n);
        return n;
    }

    /// <summary>Puts a template root into a scene: its tree wakes (Awake, OnEnable) where active.</summary>
    internal void MoveToScene(Scene scene)
    {
        if (_parent != null || _scene != null) throw new InvalidOperationException($"'{_name}' is not a template root.");
        _isTemplate = false;
        _scene = scene;
        scene.AddRoot(this);
        RefreshActive();
    }

    public string Name { get => _name; set => _name = value ?? ""; }

    public int Layer { get => _layer; set => _layer = value; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, in a scene (never true inside a template).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True for the nodes of a template tree (not in any scene).</summary>
    public bool IsTemplate => Root._isTemplate;

    public Node? Parent => _parent;

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent != null) n = n._parent;
            return n;
        }
    }

    /// <summary>The scene this node's root belongs to; null for templates and destroyed nodes.</summary>
    public Scene? Scene => Root._scene;

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    bool ComputeActive() =>
        _activeSelf && !_destroying && (_parent == null ? !_isTemplate && _scene != null : _parent._activeInHierarchy);

    // Recomputes activity for this subtree and runs enable / disable callbacks where it changed.
    // Callbacks may change the tree; every step re-reads the state rather than trusting a snapshot.
    void RefreshActive()
    {
        bool now = ComputeActive();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_activeInHierarchy != now) return; // a callback flipped us back; that call has done the work
            var c = _components[i];
            if (c.IsDestroyed) continue;
            if (now) c.OnNodeActivated(); else c.OnNodeDeactivated();
        }
        if (_activeInHierarchy != now || _children.Count == 0) return;
        var kids = NodeListPool.Rent(_children);
        try
        {
            foreach (var child in kids)
                if (child._parent == this && !child.IsDestroyed) child.RefreshActive();
        }
        finally { NodeListPool.Return(kids); }
    }

    /// <summary>Keeps this node (made a root if it is not one) across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (IsDestroyed || _isTemplate) return;
        if (_parent != null)
        {
            Log.Warning($"KeepAcrossLoads on '{_name}', which is not a root: it is moved to the root first.");
            SetParent(null, true);
        }
        if (_scene == Scenes.Persistent) return;
        _scene?.RemoveRoot(this);
        _scene = Scenes.Persistent;
        _scene.AddRoot(this);
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: root of its scene) as the last child.
    /// With <paramref name="keepWorld"/> the world position, rotation and scale stay; otherwise the local ones do.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (IsDestroyed || parent == _parent) return;
        if (parent != null && (parent.IsDestroyed || parent == this || parent.IsDescendantOf(this)))
        {
            Log.Error($"Cannot make '{parent.Name}' the parent of '{_name}': it is destroyed or inside it.");
            return;
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        var oldParent = _parent;
        var ownScene = Scene;
        if (oldParent != null) oldParent._children.Remove(this);
        else _scene?.RemoveRoot(this);

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            _scene = null;
            _isTemplate = false;
        }
        else
        {
            // A node leaving its parent stays in the scene (or template) it was in.
            _scene = ownScene;
            _isTemplate = ownScene == null;
            _scene?.AddRoot(this);
        }

        if (keepWorld) SetWorldPlacement(worldPos, worldRot, worldScale);
        InvalidateTransform();

        if (oldParent != null && !oldParent._destroying) oldParent.NotifyChildrenChanged();
        NotifyParentChanged();
        parent?.NotifyChildrenChanged();
        RefreshActive();
    }

    public bool IsDescendantOf(Node ancestor)
    {
        for (var n = _parent; n != null; n = n._parent)
            if (n == ancestor) return true;
        return false;
    }

    void NotifyParentChanged()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            try { _components[i].CallParentChanged(); }
            catch (Exception e) { Log.Exception(e, _components[i]); }
        }
        for (int i = 0; i < _children.Count; i++) _children[i].NotifyParentChanged();
    }

    void NotifyChildrenChanged()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            try { _components[i].CallChildrenChanged(); }
            catch (Exception e) { Log.Exception(e, _components[i]); }
        }
    }

    // ---- siblings ----

    IList<Node> SiblingList => _parent != null ? _parent._children : _scene != null ? _scene.RootList : (IList<Node>)Array.Empty<Node>();

    public int GetSiblingIndex() => SiblingList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = SiblingList;
        int from = list.IndexOf(this);
        if (from < 0) return;
        index = Math.Clamp(index, 0, list.Count - 1);
        if (index == from) return;
        list.RemoveAt(from);
        list.Insert(index, this);
        _parent?.NotifyChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    // ---- finding ----

    /// <summary>A descendant by path of child names ("a/b/c"); a single name finds a direct child. Inactive nodes count.</summary>
    public Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var node = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            node = node.FindChild(part);
            if (node == null) return null;
        }
        return node == this ? null : node;
    }

    /// <summary>The first direct child with this name.</summary>
    public Node? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i]._name == name) return _children[i];
        return null;
    }

    /// <summary>The first descendant with this name, depth first, inactive ones included.</summary>
    public Node? FindDeep(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c._name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// An active node in any loaded scene: by name (depth first over every root) or by a path of names
    /// starting at a root ("Canvas/Panel/Ok"; a leading "/" is allowed).
    /// </summary>
    public static Node? FindActive(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var scene in Scenes.Loaded)
                foreach (var root in scene.RootList)
                {
                    if (root._name != parts[0] || !root._activeInHierarchy) continue;
                    var n = parts.Length == 1 || parts[1].Length == 0 ? root : root.Find(parts[1]);
                    if (n is { _activeInHierarchy: true }) return n;
                }
            return null;
        }
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootList)
            {
                var n = FindActiveDeep(root, nameOrPath);
                if (n != null) return n;
            }
        return null;
    }

    static Node? FindActiveDeep(Node n, string name)
    {
        if (!n._activeInHierarchy) return null;
        if (n._name == name) return n;
        for (int i = 0; i < n._children.Count; i++)
        {
            var d = FindActiveDeep(n._children[i], name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>"Root/Child/Node": the path of names from the root.</summary>
    public string GetPath() => _parent == null ? _name : _parent.GetPath() + "/" + _name;

    // ---- destruction ----

    private protected override void DestroyNow()
    {
        if (IsDestroyed || _destroying) return;
        MarkDestroying();
        RefreshActive(); // disables everything below while the tree is still intact
        TeardownTree();

        var parent = _parent;
        if (parent != null)
        {
            parent._children.Remove(this);
            _parent = null;
            if (!parent._destroying) parent.NotifyChildrenChanged();
        }
        else _scene?.RemoveRoot(this);
        _scene = null;
    }

    void MarkDestroying()
    {
        _destroying = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDestroying();
    }

    void TeardownTree()
    {
        // Components may add more components while being torn down; take them all.
        while (_components.Count > 0)
        {
            var c = _components[0];
            _components.RemoveAt(0);
            c.Teardown();
        }
        for (int i = 0; i < _children.Count; i++) _children[i].TeardownTree();
        IsDestroyed = true;
    }

    public override string ToString() => _name;
}
