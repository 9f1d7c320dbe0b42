namespace Engine;

public sealed partial class Node
{
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of <paramref name="type"/>. On an active node its Awake and OnEnable run before this returns
    /// (and may destroy it again: check <see cref="EngineObject.IsDestroyed"/>).
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed || _destroying) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed node '{_name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Attach(this);
        _components.Add(c);
        if (_activeInHierarchy) c.OnNodeActivated();
        return c;
    }

    internal void RemoveComponent(Component c)
    {
        int i = _components.IndexOf(c);
        if (i < 0) return;
        _components.RemoveAt(i);
        c.Teardown();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i])) return _components[i];
        return null;
    }

    /// <summary>Adds every component of type T on this node to <paramref name="results"/> (which is cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public Component[] GetComponents(Type type)
    {
        var list = new List<Component>();
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i])) list.Add(_components[i]);
        return list.ToArray();
    }

    /// <summary>This node first, then descendants depth first; inactive nodes are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        for (int i = 0; i < _children.Count; i++)
        {
            c = _children[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var c = GetComponent(type);
        if (c != null) return c;
        for (int i = 0; i < _children.Count; i++)
        {
            c = _children[i].GetComponentInChildren(type, includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every matching component of this node and its descendants, depth first, appended to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) results.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>This node first, then its ancestors; inactive nodes are skipped unless asked for.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            if (!includeInactive && !n._activeInHierarchy) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var n = this; n != null; n = n._parent)
        {
            if (!includeInactive && !n._activeInHierarchy) continue;
            var c = n.GetComponent(type);
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInParent<T>(bool includeInactive, List<T> results) where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            if (!includeInactive && !n._activeInHierarchy) continue;
            for (int i = 0; i < n._components.Count; i++)
                if (n._components[i] is T t) results.Add(t);
        }
    }

    /// <summary>Copies a node tree (a template or a live node) under <paramref name="parent"/> as new objects.</summary>
    public static Node Instantiate(Node original, Node? parent = null, bool keepWorld = false) =>
        Serialization.NodeCloner.Clone(original, parent, keepWorld);
}
