using System.Numerics;

namespace Engine.Platform;

/// <summary>
/// One material property handed to a shader with a draw: a float or vector (<see cref="Value"/>, a float in
/// x), or a texture. <see cref="Name"/> is the property's name as the shader source spells it.
/// </summary>
public readonly struct ShaderUniform(int id, string name, Vector4 value, TextureHandle texture, bool isTexture)
{
    public int Id { get; } = id;
    public string Name { get; } = name;
    public Vector4 Value { get; } = value;
    public TextureHandle Texture { get; } = texture;
    public bool IsTexture { get; } = isTexture;
}
