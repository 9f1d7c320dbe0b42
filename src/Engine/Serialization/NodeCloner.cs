/*
 * Copies a tree in two passes that share one map from each original node and component to its
 * copy. CopyStructure builds all nodes and components and fills the map; then CopyFields fills
 * each component through CopyValue, which swaps mapped references. The order matters: a field may
 * refer to a node later in the tree, which has no map entry until the structure is complete. The
 * copy joins its parent or the active scene last, with its fields already set.
 */
using System.Collections;

namespace Engine.Serialization;

/// <summary>
/// Deep copies of node trees. Stored fields are copied; references to nodes and components inside the copied
/// tree point to their copies, references outside it stay; assets are shared; nested plain objects, lists and
/// arrays are copied. Fields that are not stored start from their defaults, as in a freshly loaded file.
/// </summary>
internal static class NodeCloner
{
    /// <summary>
    /// Ends cycles among nested plain objects, which the map does not track. A component's direct
    /// field value is depth 0, so at depth 10 a class instance becomes null and a struct is
    /// returned as it is.
    /// </summary>
    const int MaxDepth = 10;

    public static Node Clone(Node original, Node? parent, bool keepWorld)
    {
        if (original.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed node.", nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = Node.CreateTemplate(original.Name);
        CopyStructure(original, copy, map);
        foreach (var (from, to) in map)
            if (from is Component c)
            {
                // Runs on the original before its fields are read, so what it writes to them
                // reaches the copy.
                c.OnBeforeStore();
                CopyFields(c, (Component)to, map);
            }

        if (parent != null)
        {
            copy.SetParent(parent, false);
            // Scale is not carried over: the copy keeps the original's local scale under the new
            // parent.
            if (keepWorld) { copy.Position = original.Position; copy.Rotation = original.Rotation; }
        }
        else copy.MoveToScene(Scenes.Active);
        return copy;
    }

    static void CopyStructure(Node from, Node to, Dictionary<EngineObject, EngineObject> map)
    {
        map[from] = to;
        to.SetActive(from.ActiveSelf);
        to.Layer = from.Layer;
        to.SetLocalPositionAndRotation(from.LocalPosition, from.LocalRotation);
        to.LocalScale = from.LocalScale;
        foreach (var c in from.Components)
        {
            var cc = to.AddComponent(c.GetType());
            if (c is Behaviour b && !b.Enabled) ((Behaviour)cc).Enabled = false;
            map[c] = cc;
        }
        foreach (var child in from.Children) CopyStructure(child, Node.CreateTemplateChild(child.Name, to), map);
    }

    static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map, int depth = 0)
    {
        foreach (var f in ValueCodec.StoredFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map, depth));
    }

    static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string or IAsset: return v;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return v;
        if (v is IList list && (t.IsArray || SerializedMembers.IsList(t)))
        {
            var et = SerializedMembers.ElementType(t);
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(et, list.Count);
                for (int i = 0; i < list.Count; i++) arr.SetValue(CopyValue(list[i], map, depth + 1), i);
                return arr;
            }
            var copy = (IList)Activator.CreateInstance(t, list.Count)!;
            for (int i = 0; i < list.Count; i++) copy.Add(CopyValue(list[i], map, depth + 1));
            return copy;
        }
        if (t.IsValueType && ValueCodec.StoredFieldCount(t) == 0) return v; // vectors, colours, rects
        if (depth >= MaxDepth) return t.IsValueType ? v : null;
        // For a struct this is a box: CopyFields writes into that same box, and the caller stores
        // its contents. A class needs a parameterless constructor, which may be private.
        var obj = Activator.CreateInstance(t, nonPublic: true)!;
        CopyFields(v, obj, map, depth + 1);
        return obj;
    }
}
