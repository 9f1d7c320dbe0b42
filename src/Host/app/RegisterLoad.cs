using Engine;
using Engine.Assets;
using RavoUnits;
using ResLoad;

/// <summary>
/// The scripts' door to asset bundles: typed fronts of <see cref="ResourcesManager"/>. Every load, found or not,
/// adds a reference to the asset's bundle and its dependencies; scripts balance it with <see cref="UnloadAb"/> on
/// the same path and call <see cref="UnLoadMemory"/> to get memory back. Asynchronous loads look the asset up by
/// name whatever its type, then test the type. Textures here are all 2D, so both texture forms take a Texture.
/// Main thread only; callbacks run in a later frame.
/// </summary>
[ScriptVisible]
public static class RegisterLoad
{
    static ResourcesManager Manager => ResourcesManager.Instance;

    static T? Sync<T>(string assetPath) where T : class
    {
        var asset = Manager.LoadAssetFormABSync<T>(assetPath);
        if (asset == null) Log.Warning("加载资源失败:" + assetPath);
        return asset;
    }

    public static TextAsset? LoadTextAssetSync(string assetPath) => Sync<TextAsset>(assetPath);

    /// <summary>The template itself, not a copy.</summary>
    public static Node? LoadPrefabSync(string assetPath) => Sync<Node>(assetPath);

    /// <summary>A new copy of the template, or none when it is missing.</summary>
    public static Node? LoadGameObjectSync(string assetPath) => LoadPrefabSync(assetPath) is Node template ? Node.Instantiate(template) : null;

    public static Material? LoadMaterialSync(string assetPath) => Sync<Material>(assetPath);
    public static AudioClip? LoadAudioClipSync(string assetPath) => Sync<AudioClip>(assetPath);
    public static Sprite? LoadSpriteSync(string assetPath) => Sync<Sprite>(assetPath);
    public static Texture? LoadTextureSync(string assetPath) => Sync<Texture>(assetPath);
    public static Texture? LoadTextrure2DSync(string assetPath) => Sync<Texture>(assetPath);

    static void Async(string assetPath, Callback<object?> then) => Manager.LoadAssetFormABAsync(assetPath, null, then);

    static void Missing(object? asset, string assetPath)
    {
        if (asset == null) Log.Error("加载资源失败：" + assetPath);
    }

    static bool Is<T>(object? asset) => asset != null && asset.GetType() == typeof(T);

    public static void LoadPrefabAsync(string assetPath, Callback<Node?>? callBack) =>
        Async(assetPath, o => callBack?.Invoke(Is<Node>(o) ? (Node)o! : null));

    public static void LoadGameObjectAsync(string assetPath, Callback<Node?>? callBack) =>
        Async(assetPath, o => callBack?.Invoke(Is<Node>(o) ? Node.Instantiate((Node)o!) : null));

    public static void LoadMaterialAsync(string assetPath, Callback<Material?>? callBack) =>
        Async(assetPath, o => { Missing(o, assetPath); callBack?.Invoke(o as Material); });

    public static void LoadAudioClipAsync(string assetPath, Callback<AudioClip?>? callBack) =>
        Async(assetPath, o => { Missing(o, assetPath); callBack?.Invoke(Is<AudioClip>(o) ? (AudioClip)o! : null); });

    public static void LoadSpriteAsync(string assetPath, Callback<Sprite?>? callBack) =>
        Async(assetPath, o => callBack?.Invoke(Is<Sprite>(o) ? (Sprite)o! : null));

    public static void LoadTextureAsync(string assetPath, Callback<Texture?>? callBack) =>
        Async(assetPath, o => callBack?.Invoke(o as Texture));

    public static void LoadTextrure2DAsync(string assetPath, Callback<Texture?>? callBack) =>
        Async(assetPath, o => { Missing(o, assetPath); callBack?.Invoke(Is<Texture>(o) ? (Texture)o! : null); });

    public static void UnloadAb(string assetPath) => Manager.UnloadAb(assetPath);

    public static void UnLoadMemory() => Manager.UnLoadMemory();
}
