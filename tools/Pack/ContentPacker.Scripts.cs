using Engine.Assets;
using ResLoad;

namespace Ravo.Pack;

public sealed partial class ContentPacker
{
    sealed class ScriptBundlePlan(string resName)
    {
        public string ResName { get; } = resName;
        public AssetBundleWriter Writer { get; } = new(resName);
    }

    /// <summary>
    /// One bundle per head folder that holds scripts; a script goes into the deepest head folder that contains it,
    /// so every script is in exactly one bundle. Only ".lua" files are scripts.
    /// </summary>
    List<ScriptBundlePlan> PlanScriptBundles(List<string> files)
    {
        var heads = _options.LuaHeads.OrderByDescending(h => h.Length).ThenBy(h => h, StringComparer.Ordinal).ToArray();
        var plans = new SortedDictionary<string, ScriptBundlePlan>(StringComparer.Ordinal);
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var rel in files)
        {
            var head = heads.FirstOrDefault(h => rel.StartsWith(h + "/", StringComparison.Ordinal));
            if (head == null) continue;
            if (!rel.EndsWith(".lua", StringComparison.Ordinal)) { Note($"skipped {rel}: only .lua files go into script bundles"); continue; }
            var name = RavoLuaManager.GetScriptAssetName(head, rel[(head.Length + 1)..]);
            if (owners.TryGetValue(name, out var other))
                throw new PackException($"{Shown(rel)} and {Shown(other)}: both scripts have the name \"{name}\" (names ignore case)");
            owners[name] = rel;
            var resName = ResourcesManager.GetLuaBundleResName(head);
            if (!plans.TryGetValue(resName, out var plan)) plans[resName] = plan = new ScriptBundlePlan(resName);
            plan.Writer.Add(name, AssetKind.Text, Read(rel));
        }
        return plans.Values.ToList();
    }
}
