using Config;
using Engine;
using Engine.Assets;
using Tool;

namespace ResLoad;

/// <summary>
/// Turns asset paths into bundle loads: asset path → bundle path → resource name → resource list entry → file in
/// the writable or the package "Korat" folder. Counts references per bundle (a bundle once per dependency chain
/// that reaches it), extracts assets at once or over frames, and frees bundles whose count fell to zero when
/// asked to release memory. At boot it also loads the script bundles for the Lua loader. Main thread only.
/// </summary>
[ScriptHidden]
public sealed partial class ResourcesManager : Behaviour
{
    /// <summary>The asset name of the bundle manifest inside the root bundle.</summary>
    public const string manifest = "assetbundlemanifest";

    /// <summary>The asset path, bundle path and resource name of the root bundle.</summary>
    public const string KORAT = HotFix.KoratPath.Folder;

    /// <summary>One bundle loaded through the manager: the bundle (none when its file did not load), its count, its resource name.</summary>
    [ScriptHidden]
    public sealed class BundleInfo
    {
        public AssetBundle? bundle;
        public int index;
        public string name = "";
    }

    static ResourcesManager? s_instance;

    public AssetBundleManifest? abManifest;
    public readonly Dictionary<string, BundleInfo> loadBundles = new();
    /// <summary>Resource names whose count went down since the last memory release; may repeat.</summary>
    public readonly List<string> unloads = new();
    public bool isInit;

    /// <summary>The manager, on its own node "ResourcesManager" that persists across scene loads; made on first use.</summary>
    public static ResourcesManager Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed)
            {
                var node = new Node("ResourcesManager");
                node.KeepAcrossLoads();
                s_instance = node.AddComponent<ResourcesManager>();
            }
            return s_instance;
        }
    }

    /// <summary>Loads the bundle manifest from the root bundle, without a dependency step. Runs once at boot.</summary>
    public void InitSync()
    {
        // A development build running from the loose content folder has no resource list and so no bundles; it
        // says so once instead of logging bundle failures.
        if ((ConfigManager.IS_DEBUG || ConfigManager.IS_TEST) && !HasResourceList())
        {
            Log.Info("No resource list in the writable or package folder: asset bundles are off in this development build.");
            isInit = true;
            return;
        }
        abManifest = LoadAssetFormABSync<AssetBundleManifest>(KORAT, manifest);
        isInit = true;
    }

    /// <summary>"Korat" stays; otherwise the part before the last "/" plus ".ab", lower case; "" without a "/".</summary>
    public static string GetAssetBundlePath(string assetPath)
    {
        if (assetPath == KORAT) return KORAT;
        int slash = assetPath.LastIndexOf('/');
        return slash < 0 ? "" : (assetPath[..slash] + ".ab").ToLowerInvariant();
    }

    /// <summary>"Korat" and names beginning "lua/" (any case) stay; others become "assetbundle/" + the name in lower case.</summary>
    public static string GetResName(string name)
    {
        if (name == KORAT) return name;
        var lower = name.ToLowerInvariant();
        return lower.StartsWith(LuaBundlePrefix, StringComparison.Ordinal) ? name : ResConfig.AB_ROOT + lower;
    }

    /// <summary>
    /// The resource name of the bundle that holds an asset path, as every load resolves it; the packer names the
    /// bundles it writes by this too, so the two cannot drift apart.
    /// </summary>
    public static string GetBundleResName(string assetPath) => GetResName(GetAssetBundlePath(assetPath));

    // Resource names under this prefix are script bundles: GetResName keeps them as they are.
    const string LuaBundlePrefix = "lua/";

    /// <summary>The resource name of a head folder's script bundle: "lua/" + the folder in lower case, "/" as "_", + ".ab".</summary>
    public static string GetLuaBundleResName(string head) => LuaBundlePrefix + head.ToLowerInvariant().Replace('/', '_') + ".ab";

    /// <summary>The file-name part of an asset path.</summary>
    public static string GetAssetName(string assetPath)
    {
        int slash = assetPath.LastIndexOf('/');
        return slash < 0 ? assetPath : assetPath[(slash + 1)..];
    }

    /// <summary>
    /// The bundle file of a resource list path: "Korat/" + path in the writable folder when it is there, else in
    /// the package folder. The path comes from a downloaded file, so one that could leave the "Korat" folder
    /// (rooted, "..", "\", ":") is refused with an error.
    /// </summary>
    public static string GetAbPath(string? path)
    {
        CheckRelative(path);
        return FileTool.FilePersistentPath(path!) ?? FileTool.FileStreamPath(path!);
    }

    static void CheckRelative(string? path)
    {
        if (RelativePath.Problem(path) is { } reason)
            throw new InvalidDataException($"the resource list path \"{path}\" leaves the Korat folder ({reason})");
    }

    /// <summary>Whether a stored resource list exists in either storage area (checked without reading it).</summary>
    public static bool HasResourceList()
    {
        HotFix.KoratInstall.Recover();
        var relative = HotFix.KoratPath.ListRelative;
        if (File.Exists(RavoFile.FileCombine(Paths.Writable, relative))) return true;
        var package = RavoFile.FileCombine(Paths.Package, relative);
        return package.StartsWith("jar:", StringComparison.Ordinal) || package.StartsWith("file://", StringComparison.Ordinal) || File.Exists(package);
    }

    /// <summary>
    /// Counts one more reference on a bundle by resource name, loading it first if needed. A file that does not
    /// load as a bundle still gets its record (with no bundle); a missing entry or file is logged and gives none.
    /// </summary>
    public AssetBundle? LoadOneAssetFormABSync(string abPath)
    {
        if (loadBundles.TryGetValue(abPath, out var info))
        {
            info.index++;
            return info.bundle;
        }
        try
        {
            var item = Tool.RavoUnits.GetResItemConfig(abPath)
                ?? throw new KeyNotFoundException($"the resource list has no entry named \"{abPath}\"");
            var file = GetAbPath(item.path);
            if (!File.Exists(file)) throw new FileNotFoundException($"Could not find file '{file}'.");
            var bundle = AssetBundle.LoadFromFile(file, item.start, item.end);
            loadBundles[abPath] = new BundleInfo { bundle = bundle, index = 1, name = abPath };
            return bundle;
        }
        catch (Exception e)
        {
            Log.Error("读取ab失败：" + abPath + "-->" + e.Message);
            return null;
        }
    }

    /// <summary>Loads every dependency the manifest lists for the bundle, and theirs, counting each once per chain.</summary>
    public void LoadDependAssetFormABSync(string abPath)
    {
        var m = abManifest ?? throw new InvalidOperationException("the bundle manifest is not loaded (InitSync has not run)");
        foreach (var dep in m.GetAllDependencies(abPath))
        {
            LoadOneAssetFormABSync(dep);
            LoadDependAssetFormABSync(dep);
        }
    }

    /// <summary>The asset of type T at the asset path (named <paramref name="assetName"/>, else the path's file name), or none.</summary>
    public T? LoadAssetFormABSync<T>(string assetPath, string? assetName = null) where T : class =>
        LoadAssetFormABSync(assetPath, assetName, typeof(T)) as T;

    internal object? LoadAssetFormABSync(string assetPath, string? assetName, Type type)
    {
        try
        {
            var bundle = LoadBundles(assetPath, ref assetName, out var resName)
                ?? throw new InvalidOperationException($"the bundle \"{resName}\" is not loaded");
            return bundle.LoadAsset(assetName!, type);
        }
        catch (Exception e)
        {
            Log.Error("加载ab出错" + assetPath + "--->" + e.Message);
            return null;
        }
    }

    // Steps shared by the synchronous and asynchronous loads: names, dependencies, the bundle itself.
    AssetBundle? LoadBundles(string assetPath, ref string? assetName, out string resName)
    {
        if (string.IsNullOrEmpty(assetName)) assetName = GetAssetName(assetPath);
        resName = GetBundleResName(assetPath);
        if (assetPath != KORAT) LoadDependAssetFormABSync(resName);
        return LoadOneAssetFormABSync(resName);
    }

    /// <summary>One reference less on the asset's bundle and its dependencies.</summary>
    public void UnloadAb(string assetPath) => Unload(GetBundleResName(assetPath));

    /// <summary>Lowers the counts of the bundle and, along the same chains as the load, its dependencies. Frees nothing yet.</summary>
    public void Unload(string abName)
    {
        if (!loadBundles.TryGetValue(abName, out var info)) return;
        info.index--;
        unloads.Add(abName);
        if (abManifest == null) return;
        foreach (var dep in abManifest.GetAllDependencies(abName)) Unload(dep);
    }

    /// <summary>A fresh manager (tests): the old one's bundles are unloaded and its node destroyed.</summary>
    internal static void Reset()
    {
        if (s_instance is { IsDestroyed: false } m)
        {
            foreach (var info in m.loadBundles.Values) info.bundle?.Unload(true);
            DestroyImmediate(m.Node);
        }
        s_instance = null;
    }
}
