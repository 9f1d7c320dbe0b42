using System.Numerics;
using Engine.Assets;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>Drawing whole images: what image effects call from <see cref="ImageEffect.OnRenderImage"/>.</summary>
public static class Graphics
{
    static readonly DrawVertex[] s_quad = new DrawVertex[4];
    static readonly int[] s_quadIndices = [0, 1, 2, 2, 3, 0];

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen), through
    /// <paramref name="material"/>'s shader and properties when given, else copied as it is. The source replaces
    /// the material's "_MainTex"; the result replaces what the destination held.
    /// </summary>
    public static void Blit(RenderTexture source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var backend = source.Backend;
        int w = destination?.Width ?? backend.Width, h = destination?.Height ?? backend.Height;
        backend.SetRenderTarget(destination?.Handle ?? RenderTargetHandle.Screen);
        DrawQuad(backend, w, h, Color32.White, source.Texture, material);
    }

    /// <summary>Fills the current target with one colour, replacing what it held.</summary>
    internal static void Fill(IBackend backend, int width, int height, Color color) =>
        DrawQuad(backend, width, height, color, TextureHandle.None, null);

    static void DrawQuad(IBackend backend, int w, int h, Color32 color, TextureHandle texture, Material? material)
    {
        s_quad[0] = new DrawVertex(new Vector3(0, 0, 0), color, new Vector2(0, 0));
        s_quad[1] = new DrawVertex(new Vector3(0, h, 0), color, new Vector2(0, 1));
        s_quad[2] = new DrawVertex(new Vector3(w, h, 0), color, new Vector2(1, 1));
        s_quad[3] = new DrawVertex(new Vector3(w, 0, 0), color, new Vector2(1, 0));
        backend.DrawBatch(new DrawBatch
        {
            Vertices = s_quad,
            Indices = s_quadIndices,
            Texture = texture,
            Shader = material == null ? ShaderHandle.Default : backend.GetShader(material.ShaderName),
            Uniforms = material == null ? default : material.GetUniforms(backend),
            Blend = BlendMode.Opaque,
        });
    }
}
