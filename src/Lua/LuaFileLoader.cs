namespace Ravo.Lua;

/// <summary>
/// The file loader hook: every script the layer loads (the prelude, DoFile, require, dofile, loadfile) is read
/// through <see cref="ReadFile"/>. The default reads loose files from <see cref="SearchPaths"/>, then the
/// bundle map; a host replaces the policy by overriding <see cref="ReadFile"/>.
/// </summary>
public class LuaFileLoader
{
    readonly Dictionary<string, ILuaBundle> _bundles = new(StringComparer.Ordinal);

    public LuaFileLoader(params string[] searchPaths)
    {
        SearchPaths.AddRange(searchPaths);
    }

    /// <summary>The prelude's folder as shipped beside this assembly (Lua/Bindery/Lua).</summary>
    public static string PreludeDirectory => Path.Combine(AppContext.BaseDirectory, "Lua", "Bindery", "Lua");

    /// <summary>Folders searched in order for loose script files.</summary>
    public List<string> SearchPaths { get; } = new();

    /// <summary>Asset name → the bundle that holds it.</summary>
    public IReadOnlyDictionary<string, ILuaBundle> Bundles => _bundles;

    /// <summary>Sets or replaces the bundle that holds <paramref name="assetName"/>.</summary>
    public void AddSearchBundle(string assetName, ILuaBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(bundle);
        _bundles[assetName] = bundle;
    }

    public void ClearSearchBundles() => _bundles.Clear();

    /// <summary>
    /// The bytes of script <paramref name="fileName"/> ("Run/Startup.lua", "common/util"; ".lua" is added when
    /// missing), or null when nowhere to be found. Loose files first, then the bundle whose asset name is the
    /// lower-cased file name followed by ".bytes".
    /// </summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        if (Path.IsPathRooted(name)) return File.Exists(name) ? File.ReadAllBytes(name) : null;
        foreach (var dir in SearchPaths)
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        if (_bundles.Count > 0 && _bundles.TryGetValue((name + ".bytes").ToLowerInvariant(), out var bundle))
            return bundle.LoadAsset((name + ".bytes").ToLowerInvariant());
        return null;
    }
}
