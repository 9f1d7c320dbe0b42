using System.Globalization;
using Engine;

namespace Ravo;

/// <summary>
/// The named parts of an interface template, listed once at its root (in the template file's "binds") so that
/// scripts and other components reach them by name instead of searching the node tree. It owns nothing of the
/// nodes it lists. Main thread only.
/// </summary>
[ScriptVisible]
public class UITable : UITableBehaviour
{
    public List<BindPair> binds = new();
    [NonSerialized] public Dictionary<string, Node> map = new();
    /// <summary>The template loaders of the template, held for the scripts.</summary>
    public List<Component> loaderList = new();
    public bool m_flag;

    /// <summary>
    /// <see cref="map"/> rebuilt from <see cref="binds"/> in order on every read. Two entries with the same name
    /// fail with the dictionary's duplicate-key error.
    /// </summary>
    public Dictionary<string, Node> Lookup
    {
        get
        {
            map.Clear();
            for (int i = 0; i < binds.Count; i++) map.Add(binds[i].Name, binds[i].Widget);
            return map;
        }
    }

    /// <summary>The node listed under <paramref name="key"/>, or null.</summary>
    public Node? Find(string key) => Lookup.TryGetValue(key, out var node) ? node : null;

    /// <summary>
    /// Lists <paramref name="obj"/> under <paramref name="key"/>; false, changing nothing, when the name is taken.
    /// The name counts as taken when it is in <see cref="binds"/> too, not only in the map as last built: a second
    /// entry of the same name would make every later lookup fail.
    /// </summary>
    public bool Add(string key, Node obj)
    {
        if (map.ContainsKey(key)) return false;
        for (int i = 0; i < binds.Count; i++)
            if (binds[i].Name == key) return false;
        map.Add(key, obj);
        binds.Add(new BindPair(key, obj));
        return true;
    }

    /// <summary>Sorts <see cref="binds"/> by name with the current culture's comparison (a stable sort: equal names keep their order).</summary>
    public void Sort()
    {
        var compare = CultureInfo.CurrentCulture.CompareInfo;
        var sorted = binds.OrderBy(b => b.Name, Comparer<string>.Create((a, b) => compare.Compare(a, b))).ToList();
        binds.Clear();
        binds.AddRange(sorted);
    }

    /// <summary>The entries whose name starts with <paramref name="key"/> (current culture), in list order.</summary>
    public BindPair[] Search(string key)
    {
        var found = new List<BindPair>();
        for (int i = 0; i < binds.Count; i++)
            if (binds[i].Name != null && binds[i].Name.StartsWith(key, StringComparison.CurrentCulture)) found.Add(binds[i]);
        return found.ToArray();
    }

    /// <summary>Empties <see cref="map"/> (the binds stay); also run when the component is destroyed.</summary>
    public new void OnDestroy() => map.Clear();

    private protected override void ClearOnDestroy() => OnDestroy();
}
