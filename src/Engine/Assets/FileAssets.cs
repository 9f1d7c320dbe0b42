using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Platform;
using Engine.Serialization;

namespace Engine.Assets;

/// <summary>
/// Loads assets from loose files under a folder (the package folder by default), for scenes written by hand
/// before there are bundles: images (.png, .jpg) as textures or sprites, fonts (.ttf, .ttc, .otf),
/// materials (.mat, JSON) and sounds (.wav, .ogg). A sprite takes its border, pivot and pixels per unit from an optional JSON file of
/// the same name with ".sprite" in place of the image's extension. Each file loads once and is shared.
/// </summary>
public sealed class FileAssets : IAssetResolver
{
    readonly Dictionary<(string Path, Type Type), object> _loaded = new();
    readonly ConditionalWeakTable<object, string> _paths = new();

    public FileAssets(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_loaded.TryGetValue((path, type), out var cached)) return cached;
        // A path from a file must not reach outside the root.
        var file = RelativePath.Resolve(Root, path, out _);
        if (file == null || !File.Exists(file)) return null;
        object? asset;
        try { asset = Read(file, path, type); }
        catch (Exception e) when (e is IOException or FormatException or JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error($"Asset \"{path}\" cannot be loaded: {e.Message}");
            return null;
        }
        if (asset == null) return null;
        _loaded[(path, type)] = asset;
        _paths.AddOrUpdate(asset, path);
        return asset;
    }

    public string? PathOf(object asset) => _paths.TryGetValue(asset, out var p) ? p : null;

    object? Read(string file, string path, Type type)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        if (type == typeof(Texture)) return ext is ".png" or ".jpg" or ".jpeg" ? LoadTexture(file, path) : null;
        if (type == typeof(Sprite)) return ext is ".png" or ".jpg" or ".jpeg" ? LoadSprite(file, path) : null;
        if (type == typeof(Font)) return ext is ".ttf" or ".ttc" or ".otf" ? Font.Load(file) : null;
        if (type == typeof(Material)) return ext == ".mat" ? LoadMaterial(file, path) : null;
        if (type == typeof(AudioClip)) return ext is ".wav" or ".ogg" ? AudioClip.Load(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file)) : null;
        return null;
    }

    Texture LoadTexture(string file, string path)
    {
        // One decoded texture per image, shared by the texture and sprite views of it.
        if (_loaded.TryGetValue((path, typeof(Texture)), out var t)) return (Texture)t;
        var tex = Texture.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
        _loaded[(path, typeof(Texture))] = tex;
        _paths.AddOrUpdate(tex, path);
        return tex;
    }

    Sprite LoadSprite(string file, string path)
    {
        var tex = LoadTexture(file, path);
        var meta = Path.ChangeExtension(file, ".sprite");
        var settings = AssetJson.ReadSprite(File.Exists(meta) ? File.ReadAllText(meta) : null);
        return AssetJson.MakeSprite(tex, settings, Path.GetFileNameWithoutExtension(file));
    }

    Material LoadMaterial(string file, string path) =>
        AssetJson.ReadMaterial(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file), Load<Texture>);
}
