using Engine.Platform;

namespace Engine.Assets;

/// <summary>
/// A shader by name with named properties. Graphics that share a material (the same object) can share a
/// draw call; the backend looks the shader up by name and falls back to its default.
/// </summary>
public sealed class Material : IAsset
{
    public const string DefaultShaderName = "UI/Default";

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(string shaderName = DefaultShaderName)
    {
        ShaderName = shaderName;
    }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        Blend = source.Blend;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    /// <summary>The material every graphic without one of its own draws with.</summary>
    public static Material DefaultUI { get; } = new() { Name = "Default UI Material" };

    public string Name { get; set; } = "";
    public string ShaderName { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>"_MainTex": drawn instead of the graphic's own texture when the graphic has none.</summary>
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>"_Color", white unless set.</summary>
    public Color Color { get => HasProperty("_Color") ? GetColor("_Color") : Color.White; set => SetColor("_Color", value); }

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);
    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public override string ToString() => $"Material '{Name}' ({ShaderName})";
}
