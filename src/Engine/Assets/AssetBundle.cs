namespace Engine.Assets;

/// <summary>
/// A loaded asset bundle: one file of named, typed entries (format on <see cref="AssetBundleFile"/>, written by
/// <see cref="AssetBundleWriter"/>), found at a byte offset inside its file and checked against an expected
/// CRC-32 unless that is 0. Entries decode on first load and are shared afterwards; names match ignoring case,
/// and a texture and the sprite cut from it may share a name. A bundle name can be loaded once at a time.
/// Main thread only, except where a member says otherwise.
/// </summary>
[ScriptVisible]
public sealed partial class AssetBundle
{
    static readonly List<AssetBundle> s_loaded = new();
    static int s_generation;

    readonly AssetBundleFile.Entry[] _entries;
    readonly Dictionary<string, int[]> _byName;
    readonly object?[] _cache;
    byte[] _data;


    AssetBundle(AssetBundleFile.Contents contents, string path)
    {
        Name = contents.Name;
        FilePath = path;
        _entries = contents.Entries;
        _data = contents.Data;
        _cache = new object?[_entries.Length];
        var lists = new Dictionary<string, List<int>>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < _entries.Length; i++)
        {
            if (!lists.TryGetValue(_entries[i].Name, out var l)) lists[_entries[i].Name] = l = new List<int>(1);
            l.Add(i);
        }
        _byName = new Dictionary<string, int[]>(lists.Count, StringComparer.OrdinalIgnoreCase);
        foreach (var kv in lists) _byName[kv.Key] = kv.Value.ToArray();
    }

    /// <summary>The name written into the bundle by the packer (its resource name).</summary>
    public string Name { get; }

    /// <summary>The file it was loaded from.</summary>
    public string FilePath { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>
    /// Loads the bundle that starts <paramref name="offset"/> bytes into the file. Null, with the reason logged,
    /// when the file cannot be read, is not a bundle, fails its CRC test (unless <paramref name="crc"/> is 0) or
    /// names a bundle that is already loaded.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        AssetBundleFile.Contents contents;
        try { contents = AssetBundleFile.Read(path, crc, offset); }
        catch (Exception e) when (IsLoadFailure(e))
        {
            Log.Error(FailureText(path, e));
            return null;
        }
        return Register(contents, path);
    }

    /// <summary>
    /// Reads and checks the bundle on a worker thread; it is registered, and the request done, in a later frame.
    /// Failures give a done request with no bundle and the reason logged, as <see cref="LoadFromFile"/>.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new AssetBundleCreateRequest(path);
        int generation = s_generation;
        Task.Run(() =>
        {
            AssetBundleFile.Contents? contents = null;
            Exception? error = null;
            try { contents = AssetBundleFile.Read(path, crc, offset); }
            catch (Exception e) { error = e; } // a worker's failures are reported on the main thread
            MainThread.Post(() =>
            {
                if (generation != s_generation) { request.Complete(null); return; }
                if (error != null) Log.Error(FailureText(path, error));
                request.Complete(contents == null ? null : Register(contents, path));
            });
        });
        return request;
    }

    /// <summary>Every bundle loaded and not yet unloaded, in load order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => s_loaded.ToArray();

    /// <summary>The loaded bundle of that name, or null.</summary>
    public static AssetBundle? FindLoaded(string name)
    {
        foreach (var b in s_loaded)
            if (string.Equals(b.Name, name, StringComparison.Ordinal)) return b;
        return null;
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        for (int i = s_loaded.Count - 1; i >= 0; i--) s_loaded[i].Unload(unloadAllObjects);
    }

    static bool IsLoadFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException;

    static string FailureText(string path, Exception e) => $"Asset bundle {path} cannot be loaded: {e.Message}";

    static AssetBundle? Register(AssetBundleFile.Contents contents, string path)
    {
        if (FindLoaded(contents.Name) != null)
        {
            Log.Error($"Asset bundle {path} cannot be loaded: a bundle named \"{contents.Name}\" is already loaded.");
            return null;
        }
        var bundle = new AssetBundle(contents, path);
        s_loaded.Add(bundle);
        return bundle;
    }

    /// <summary>Each entry name once, in table order.</summary>
    public string[] GetAllAssetNames()
    {
        var names = new List<string>(_byName.Count);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in _entries)
            if (seen.Add(e.Name)) names.Add(e.Name);
        return names.ToArray();
    }

    public bool Contains(string name) => !IsUnloaded && _byName.ContainsKey(name);

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The first entry named <paramref name="name"/> whose asset is a <paramref name="type"/> (object: any), or
    /// null when there is none. An entry that cannot be decoded logs why and gives null.
    /// </summary>
    public object? LoadAsset(string name, Type type)
    {
        int index = Find(name, type);
        if (index < 0) return null;
        return _cache[index] ??= Decode(index);
    }

    /// <summary>As <see cref="LoadAsset(string, Type)"/>, done in a later frame; a routine can yield on the request.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetBundleRequest(name);
        int generation = s_generation;
        MainThread.Post(() => request.Complete(generation == s_generation && !IsUnloaded ? LoadAsset(name, type) : null));
        return request;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    /// <summary>Forgets a loaded asset so that the next load decodes it again (script texts are read once). False if it is not this bundle's.</summary>
    public bool UnloadAsset(object asset)
    {
        for (int i = 0; i < _cache.Length; i++)
            if (ReferenceEquals(_cache[i], asset)) { _cache[i] = null; return true; }
        return false;
    }

    /// <summary>
    /// Frees the bundle's data and its name. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it
    /// go too (textures leave the backend, fonts close, templates are destroyed); without, they live on while used.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        s_loaded.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var asset in _cache) Destroy(asset);
        Array.Clear(_cache);
        _data = [];
    }

    static void Destroy(object? asset)
    {
        switch (asset)
        {
            case Texture t: t.Release(); break;
            case Font f: f.Dispose(); break;
            case Node n: EngineObject.DestroyImmediate(n); break;
        }
    }

    int Find(string name, Type type)
    {
        if (IsUnloaded || name == null || !_byName.TryGetValue(name, out var indices)) return -1;
        foreach (int i in indices)
            if (TypeOf(_entries[i].Kind) is Type t && type.IsAssignableFrom(t)) return i;
        return -1;
    }

    /// <summary>Bumps the generation so that requests still in flight complete empty, and unloads everything.</summary>
    internal static void ResetAll()
    {
        s_generation++;
        UnloadAllAssetBundles(true);
    }

    public override string ToString() => $"AssetBundle '{Name}'";
}
