using System.Numerics;
using Engine.Platform;

namespace Engine.Assets;

/// <summary>
/// A shader by name with float, colour and texture properties keyed by <see cref="Shader.PropertyToID"/> ids
/// (the name overloads look the id up). Graphics and renderers that share a material (the same object) can share
/// a draw call; the backend looks the shader up by name and falls back to its default. Property values are read
/// at draw time, so changing one needs no rebuild.
/// </summary>
[ScriptVisible]
public sealed class Material : IAsset
{
    public const string DefaultShaderName = BuiltinShaders.UIDefault;

    enum Kind : byte { Float, Color, Texture }

    struct Property
    {
        public int Id;
        public Kind Kind;
        public Vector4 Value;
        public Texture? Texture;
    }

    static readonly int s_mainTex = Shader.PropertyToID(BuiltinShaders.MainTex);
    static readonly int s_color = Shader.PropertyToID("_Color");

    Property[] _props = [];
    int _count;
    ShaderUniform[] _uniforms = [];

    public Material(string shaderName = DefaultShaderName)
    {
        ShaderName = shaderName;
        Blend = Shader.Find(shaderName).Blend;
    }

    public Material(Shader shader) : this(shader?.Name ?? DefaultShaderName) { }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        Blend = source.Blend;
        _props = (Property[])source._props.Clone();
        _count = source._count;
    }

    /// <summary>The material every graphic without one of its own draws with.</summary>
    public static Material DefaultUI { get; } = new() { Name = "Default UI Material" };

    public string Name { get; set; } = "";
    public string ShaderName { get; set; }
    public BlendMode Blend { get; set; }

    public Shader Shader
    {
        get => Shader.Find(ShaderName);
        set => ShaderName = value?.Name ?? DefaultShaderName;
    }

    /// <summary>"_MainTex": drawn instead of the graphic's own texture when the graphic has none.</summary>
    public Texture? MainTexture { get => GetTexture(s_mainTex); set => SetTexture(s_mainTex, value); }

    /// <summary>"_Color", white unless set.</summary>
    public Color Color { get => HasProperty(s_color) ? GetColor(s_color) : Color.White; set => SetColor(s_color, value); }

    /// <summary>Changes of any property, for caches that depend on them.</summary>
    public int Version { get; private set; }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int id) => Find(id) >= 0;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) { int i = Find(id); return i >= 0 && _props[i].Kind == Kind.Float ? _props[i].Value.X : 0f; }
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Set(id, Kind.Float, new Vector4(value, 0, 0, 0), null);

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id)
    {
        int i = Find(id);
        if (i < 0 || _props[i].Kind != Kind.Color) return default;
        var v = _props[i].Value;
        return new Color(v.X, v.Y, v.Z, v.W);
    }
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Set(id, Kind.Color, new Vector4(value.r, value.g, value.b, value.a), null);

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) { int i = Find(id); return i >= 0 && _props[i].Kind == Kind.Texture ? _props[i].Texture : null; }
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Set(id, Kind.Texture, default, value);

    int Find(int id)
    {
        for (int i = 0; i < _count; i++)
            if (_props[i].Id == id) return i;
        return -1;
    }

    void Set(int id, Kind kind, Vector4 value, Texture? texture)
    {
        int i = Find(id);
        if (i < 0)
        {
            if (_count == _props.Length) Array.Resize(ref _props, Math.Max(4, _count * 2));
            i = _count++;
        }
        else if (_props[i].Kind == kind && _props[i].Value == value && _props[i].Texture == texture) return;
        _props[i] = new Property { Id = id, Kind = kind, Value = value, Texture = texture };
        Version++;
    }

    /// <summary>
    /// The properties as the backend takes them, textures uploaded first. "_MainTex" is left out: it is the
    /// draw's own texture. The span is reused: valid until the next call.
    /// </summary>
    internal ReadOnlySpan<ShaderUniform> GetUniforms(IBackend backend)
    {
        if (_uniforms.Length < _count) _uniforms = new ShaderUniform[_props.Length];
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _props[i];
            if (p.Id == s_mainTex) continue;
            var name = Shader.PropertyName(p.Id);
            _uniforms[n++] = p.Kind == Kind.Texture
                ? new ShaderUniform(p.Id, name, default, p.Texture?.GetHandle(backend) ?? TextureHandle.None, true)
                : new ShaderUniform(p.Id, name, p.Value, TextureHandle.None, false, p.Kind == Kind.Float ? 1 : 4);
        }
        return _uniforms.AsSpan(0, n);
    }

    public override string ToString() => $"Material '{Name}' ({ShaderName})";
}
