using System.Numerics;
using Engine;
using Engine.Serialization;

namespace Pool;

/// <summary>
/// Pools of battle visuals made from the built-in templates "Prefabs/KIND/NAME". Pooled nodes are never
/// destroyed: they sit inactive under the pool's node until they are handed out again.
/// </summary>
[ScriptHidden]
public sealed class PoolManager : Behaviour
{
    static PoolManager? s_instance;
    public static readonly Dictionary<string, List<Node>> poolDic = new();
    static readonly Dictionary<string, Node?> s_templates = new();
    // The joined keys, made once per kind and name: a pop or push on a warm pool allocates nothing.
    static readonly Dictionary<(string Type, string Name), string> s_keys = new();

    public static PoolManager Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed)
                s_instance = new Node("PoolManager").AddComponent<PoolManager>();
            return s_instance;
        }
    }

    /// <summary>The first pooled node of the kind and name (made when there is none), active under <paramref name="parent"/> at rest placement.</summary>
    public Node? PopupPoolObject(string type, string objName, Node? parent)
    {
        var key = KeyOf(type, objName);
        if (!poolDic.TryGetValue(key, out var list)) poolDic[key] = list = new List<Node>();
        DropDestroyed(list);
        if (list.Count == 0)
        {
            var made = CreatePoolObject(type, objName, parent);
            if (made == null) return null;
            list.Add(made);
        }
        var node = list[0];
        node.SetActive(true);
        node.SetParent(parent, false);
        node.LocalPosition = Vector3.Zero;
        node.LocalRotation = Quaternion.Identity;
        node.LocalScale = Vector3.One;
        list.RemoveAt(0);
        return node;
    }

    /// <summary>A new node from the template "Prefabs/TYPE/NAME" named NAME; none (and an error line) when there is no template.</summary>
    public Node? CreatePoolObject(string type, string objName, Node? parent)
    {
        var path = "Prefabs/" + type + "/" + objName;
        if (!s_templates.TryGetValue(path, out var template))
        {
            var file = Engine.Assets.Resources.FindFile(path);
            try { template = file == null ? null : TemplateFile.LoadFile(file); }
            catch (FormatException e) { Log.Error(e.Message); template = null; }
            s_templates[path] = template;
        }
        if (template == null)
        {
            // A missing template would fail every hit; say which one once per request.
            Log.Error($"No template \"{path}\" in the built-in resources.");
            return null;
        }
        var node = Node.Instantiate(template, Node);
        node.Name = objName;
        return node;
    }

    public void PushPoolObject(string type, string? objName, Node? obj)
    {
        if (objName == null || obj == null || obj.IsDestroyed) return;
        obj.SetParent(Node, false);
        obj.SetActive(false);
        var key = KeyOf(type, objName);
        if (!poolDic.TryGetValue(key, out var list)) poolDic[key] = list = new List<Node>();
        list.Add(obj);
    }

    static string KeyOf(string type, string objName)
    {
        if (!s_keys.TryGetValue((type, objName), out var key)) s_keys[(type, objName)] = key = type + objName;
        return key;
    }

    static void DropDestroyed(List<Node> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
            if (!list[r].IsDestroyed) list[w++] = list[r];
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Forgets pools and templates (tests).</summary>
    internal static void Reset()
    {
        poolDic.Clear();
        s_templates.Clear();
        s_keys.Clear();
        s_instance = null;
    }
}
