using Engine.Assets;

namespace Ravo.Pack;

public sealed partial class ContentPacker
{
    sealed class ScriptBundlePlan(string resName)
    {
        public string ResName { get; } = resName;
        public AssetBundleWriter Writer { get; } = new(resName);
    }

    /// <summary>The resource name of a head folder's script bundle: "lua/" + the folder in lower case, "/" as "_", + ".ab".</summary>
    public static string ScriptBundleOf(string head) => "lua/" + head.ToLowerInvariant().Replace('/', '_') + ".ab";

    /// <summary>The asset name the Lua loader looks a script up by: "assets/korat/" + its content path + ".bytes", lower case.</summary>
    public static string ScriptAssetName(string rel) => ("Assets/Korat/" + rel + ".bytes").ToLowerInvariant();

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
            var name = ScriptAssetName(rel);
            if (owners.TryGetValue(name, out var other))
                throw new PackException($"{Shown(rel)} and {Shown(other)}: both scripts have the name \"{name}\" (names ignore case)");
            owners[name] = rel;
            var resName = ScriptBundleOf(head);
            if (!plans.TryGetValue(resName, out var plan)) plans[resName] = plan = new ScriptBundlePlan(resName);
            plan.Writer.Add(name, AssetKind.Text, Read(rel));
        }
        return plans.Values.ToList();
    }
}
