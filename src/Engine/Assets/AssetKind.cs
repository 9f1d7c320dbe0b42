namespace Engine.Assets;

/// <summary>What an entry of an asset bundle holds; stored as one byte in the bundle's table.</summary>
public enum AssetKind : byte
{
    /// <summary>Bytes, read as a <see cref="TextAsset"/>.</summary>
    Text = 1,
    /// <summary>A PNG or JPEG file, decoded into a <see cref="Assets.Texture"/>.</summary>
    Texture = 2,
    /// <summary>JSON: the texture entry's name, rectangle, pivot, border and pixels per unit.</summary>
    Sprite = 3,
    /// <summary>JSON: shader name, blend mode and properties.</summary>
    Material = 4,
    /// <summary>An audio file's bytes; the entry name's extension gives the format.</summary>
    AudioClip = 5,
    /// <summary>A TrueType or OpenType file.</summary>
    Font = 6,
    /// <summary>JSON: the fields of an <see cref="Animation.AnimationClip"/>.</summary>
    AnimationClip = 7,
    /// <summary>JSON: the fields of an <see cref="Animation.AnimatorController"/>.</summary>
    AnimatorController = 8,
    /// <summary>A template file (".tpl"), loaded as a template <see cref="Node"/>.</summary>
    Template = 9,
    /// <summary>JSON: every bundle and its direct dependencies (<see cref="AssetBundleManifest"/>).</summary>
    Manifest = 10,
}
