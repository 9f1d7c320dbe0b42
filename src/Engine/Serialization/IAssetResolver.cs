namespace Engine.Serialization;

/// <summary>Turns asset paths in files into loaded assets and back; installed by the asset layer.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="path"/> as <paramref name="type"/>, or null when there is none.</summary>
    object? Load(string path, Type type);

    /// <summary>The path a loaded asset was loaded from, or null when unknown.</summary>
    string? PathOf(object asset);
}

/// <summary>Where template and scene files find assets.</summary>
public static class AssetReferences
{
    public static IAssetResolver? Resolver { get; set; }
}
