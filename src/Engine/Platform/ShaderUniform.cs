using System.Numerics;

namespace Engine.Platform;

/// <summary>
/// One material property handed to a shader with a draw: a float or vector (<see cref="Value"/>, a float in
/// x), or a texture. <see cref="Name"/> is the property's name as the shader source spells it.
/// <see cref="Components"/> says whether the shader declares it a float (1) or a vec4 (4).
/// </summary>
public readonly struct ShaderUniform(int id, string name, Vector4 value, TextureHandle texture, bool isTexture, int components = 4)
{
    public int Components { get; } = components;
    public int Id { get; } = id;
    public string Name { get; } = name;
    public Vector4 Value { get; } = value;
    public TextureHandle Texture { get; } = texture;
    public bool IsTexture { get; } = isTexture;
}
