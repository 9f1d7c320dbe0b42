using Engine.Assets;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// An image effect that draws the camera image through one material: the assigned one, or one made from
/// <see cref="ShaderName"/> on first use. Tween or set the material's properties to drive it.
/// </summary>
public sealed class MaterialImageEffect : ImageEffect
{
    [Serialized] Material? material;
    [Serialized] string shaderName = BuiltinShaders.RadialBlur;

    public string ShaderName
    {
        get => shaderName;
        set { shaderName = value ?? ""; if (material != null && material.ShaderName != shaderName) material = null; }
    }

    public Material Material
    {
        get => material ??= new Material(shaderName) { Name = shaderName };
        set => material = value;
    }

    protected internal override void OnRenderImage(RenderTexture source, RenderTexture destination) =>
        Graphics.Blit(source, destination, Material);
}
