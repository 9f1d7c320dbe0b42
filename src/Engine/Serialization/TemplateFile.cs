/*
 * Converts node trees to and from JSON. Reading takes two steps: Build creates nodes recursively,
 * applies their own keys and adds components, queuing each component with its JSON; ReadPending
 * then fills the component fields once the whole tree exists. WriteNode does the reverse,
 * recursing through the children. Parse, ReadForest and WriteNode also serve scene files, where
 * several roots sit under one holder. Invalid JSON or a template root that is not an object throws
 * FormatException.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>
/// Template files (".tpl"): one node tree as JSON. Loading gives a template (a sleeping tree outside every
/// scene) to copy with <see cref="Node.Instantiate"/>. Unknown component types and fields are reported with the
/// file and node path and skipped; the rest loads.
/// </summary>
public static class TemplateFile
{
    public const string Extension = ".tpl";

    static readonly JsonDocumentOptions s_docOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    /// <summary>
    /// Keys in a component's object that Build reads itself; they are settings of the component,
    /// not stored fields.
    /// </summary>
    static readonly string[] s_componentKeys = ["type", "enabled"];

    public static Node Load(string json, string source)
    {
        // The queued JsonElements point into this document, so Read must finish filling the fields
        // before the document is disposed on return.
        using var doc = Parse(json, source);
        return Read(doc.RootElement, source);
    }

    public static Node LoadFile(string path) => Load(File.ReadAllText(path), path);

    public static string Save(Node root)
    {
        using var ms = new MemoryStream();
        // The writer has its own block because disposing it flushes its buffer; reading the stream
        // earlier could lose the end of the text.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteNode(w, root, root);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Rethrows a JsonException as a FormatException that names the source. The caller owns the
    /// returned document and must dispose it.
    /// </summary>
    internal static JsonDocument Parse(string json, string source)
    {
        try { return JsonDocument.Parse(json, s_docOptions); }
        catch (JsonException e) { throw new FormatException($"{source}: not valid JSON: {e.Message}", e); }
    }

    /// <summary>Builds a template tree: first every node and component, then the fields, so references can point anywhere in it.</summary>
    internal static Node Read(JsonElement e, string source)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: a node must be a JSON object");
        var root = Node.CreateTemplate(NameOf(e));
        var pending = new List<(JsonElement Json, Component Component, string Where)>();
        Build(e, root, root, source, pending);
        ReadPending(pending, root);
        return root;
    }

    /// <summary>Builds several trees under one nameless holder, so that references between them resolve by "Root/Child" paths.</summary>
    internal static Node ReadForest(JsonElement roots, string source)
    {
        // The holder only serves as the starting point of paths. The caller moves its children out
        // and destroys it, as SceneFile does.
        var holder = Node.CreateTemplate("");
        var pending = new List<(JsonElement Json, Component Component, string Where)>();
        foreach (var r in roots.EnumerateArray())
        {
            if (r.ValueKind != JsonValueKind.Object) { Log.Warning($"{source}: a root that is not an object skipped."); continue; }
            Build(r, Node.CreateTemplateChild(NameOf(r), holder), holder, source, pending);
        }
        ReadPending(pending, holder);
        return holder;
    }

    static void ReadPending(List<(JsonElement Json, Component Component, string Where)> pending, Node root)
    {
        // Goes in the order Build queued them: a node's components come before those of its
        // children, wherever the keys stand in the file.
        foreach (var (json, component, where) in pending)
            ValueCodec.ReadFields(json, component, root, where, 0, s_componentKeys);
    }

    /// <summary>
    /// A missing name, or one that is not a string, gives "Node"; an empty string is kept.
    /// </summary>
    static string NameOf(JsonElement e) =>
        e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Node";

    static void Build(JsonElement e, Node node, Node root, string source, List<(JsonElement, Component, string)> pending)
    {
        // The path of the root itself is "", so its name is shown instead. An arm below a body in
        // a.tpl gives "a.tpl: Body/Arm".
        string where = $"{source}: {(node == root ? node.Name : NodePaths.Of(node, root))}";
        foreach (var prop in e.EnumerateObject())
        {
            // A bad value costs only its own key. A wrong JSON kind, such as text for "layer",
            // throws InvalidOperationException, and a number that does not fit, such as layer 1.5,
            // throws FormatException; both are logged and the loop goes on. Other exceptions end
            // the load.
            try
            {
                switch (prop.Name)
                {
                    // Listed so that they are not reported as unknown: NameOf has read the name
                    // already, and the other two are handled after this loop.
                    case "name": case "components": case "children": break;
                    case "active": node.SetActive(prop.Value.GetBoolean()); break;
                    case "layer": node.Layer = prop.Value.GetInt32(); break;
                    case "position": node.LocalPosition = (Vector3)ValueCodec.Read(prop.Value, typeof(Vector3), root, where)!; break;
                    case "scale": node.LocalScale = (Vector3)ValueCodec.Read(prop.Value, typeof(Vector3), root, where)!; break;
                    case "rotation":
                        // Three numbers are Euler degrees (easy to write by hand), four a quaternion (exact).
                        node.LocalRotation = prop.Value.GetArrayLength() == 3
                            ? Mathf.Euler((Vector3)ValueCodec.Read(prop.Value, typeof(Vector3), root, where)!)
                            : (Quaternion)ValueCodec.Read(prop.Value, typeof(Quaternion), root, where)!;
                        break;
                    default: Log.Warning($"{where}: unknown node key '{prop.Name}' skipped."); break;
                }
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException)
            {
                Log.Warning($"{where}: bad '{prop.Name}' ({ex.Message}) skipped.");
            }
        }

        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (var c in comps.EnumerateArray())
            {
                var typeName = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
                var type = typeName.Length > 0 ? TypeResolver.Find(typeName) : null;
                // A type must be a concrete component to be added. A missing or non-string "type"
                // arrives here as an empty name and is skipped too.
                if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                {
                    Log.Warning($"{where}: unknown component type '{typeName}' skipped.");
                    continue;
                }
                var comp = node.AddComponent(type);
                // Only a literal false disables the component; a missing key or any other value
                // leaves it as AddComponent made it.
                if (comp is Behaviour b && c.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) b.Enabled = false;
                // Fields wait because they may refer to nodes or components that do not exist yet,
                // such as a later sibling.
                pending.Add((c, comp, $"{where} {type.Name}"));
            }

        if (e.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
            foreach (var k in kids.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Object) { Log.Warning($"{where}: a child that is not an object skipped."); continue; }
                // The child is attached before its own Build call, which needs the parent chain to
                // work out the path for its messages.
                Build(k, Node.CreateTemplateChild(NameOf(k), node), root, source, pending);
            }
    }

    /// <summary>
    /// The root is handed to ValueCodec with each value: the tree's own root for a template, null
    /// for a scene, whose references can reach other trees.
    /// </summary>
    internal static void WriteNode(Utf8JsonWriter w, Node node, Node? root)
    {
        w.WriteStartObject();
        w.WriteString("name", node.Name);
        // Keys are left out for an active node, layer 0, zero position, identity rotation and unit
        // scale; on loading, Build then leaves the new node's values untouched.
        if (!node.ActiveSelf) w.WriteBoolean("active", false);
        if (node.Layer != 0) w.WriteNumber("layer", node.Layer);
        string where = node.GetPath();
        if (node.LocalPosition != Vector3.Zero) { w.WritePropertyName("position"); ValueCodec.Write(w, node.LocalPosition, typeof(Vector3), root, where); }
        if (node.LocalRotation != Quaternion.Identity) { w.WritePropertyName("rotation"); ValueCodec.Write(w, node.LocalRotation, typeof(Quaternion), root, where); }
        if (node.LocalScale != Vector3.One) { w.WritePropertyName("scale"); ValueCodec.Write(w, node.LocalScale, typeof(Vector3), root, where); }
        if (node.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in node.Components)
            {
                // Must come before the fields are read below, so that what the component updates
                // here is what gets written.
                c.OnBeforeStore();
                w.WriteStartObject();
                w.WriteString("type", TypeResolver.NameOf(c.GetType()));
                if (c is Behaviour { Enabled: false }) w.WriteBoolean("enabled", false);
                // Unlike the node keys above, stored fields are written even at their defaults,
                // beside "type" and "enabled" in the same object.
                foreach (var f in ValueCodec.StoredFields(c.GetType()))
                {
                    w.WritePropertyName(f.Name);
                    ValueCodec.Write(w, f.GetValue(c), f.FieldType, root, $"{where} {c.GetType().Name}.{f.Name}");
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (node.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in node.Children) WriteNode(w, child, root);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }
}
