using System.Runtime.CompilerServices;
using Engine;
using Engine.Serialization;

namespace ResLoad;

/// <summary>
/// Where template and scene files find their { "asset": path } references: a bundle already loaded through the
/// resource manager (a template's dependencies are loaded before it), else the bundle the resource list names
/// (loaded and counted, and kept by whatever refers to it), else a built-in resource, else the fallback (loose
/// files in development builds). Main thread only.
/// </summary>
[ScriptHidden]
public sealed class BundleAssetResolver(IAssetResolver? fallback) : IAssetResolver
{
    readonly ConditionalWeakTable<object, string> _paths = new();

    public IAssetResolver? Fallback => fallback;

    public object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var asset = FromBundles(path, type) ?? Engine.Assets.Resources.Load(path, type) ?? fallback?.Load(path, type);
        if (asset != null) _paths.AddOrUpdate(asset, path);
        return asset;
    }

    public string? PathOf(object asset) => _paths.TryGetValue(asset, out var p) ? p : fallback?.PathOf(asset);

    static object? FromBundles(string path, Type type)
    {
        var manager = ResourcesManager.Instance;
        var resName = ResourcesManager.GetBundleResName(path);
        if (manager.loadBundles.TryGetValue(resName, out var info))
            return info.bundle?.LoadAsset(ResourcesManager.GetAssetName(path), type);
        if (!ResourcesManager.HasResourceList()) return null;
        try
        {
            if (Tool.RavoUnits.GetResItemConfig(resName) == null) return null;
        }
        catch (Exception e) // an unreadable list is reported, the reference left empty
        {
            Log.Error($"Asset \"{path}\": the resource list cannot be read: {e.Message}");
            return null;
        }
        if (!manager.isInit) manager.InitSync();
        return manager.LoadAssetFormABSync(path, null, type);
    }

    /// <summary>Installs the resolver in front of the current one, once.</summary>
    public static void Install()
    {
        if (AssetReferences.Resolver is not BundleAssetResolver) AssetReferences.Resolver = new BundleAssetResolver(AssetReferences.Resolver);
    }
}
