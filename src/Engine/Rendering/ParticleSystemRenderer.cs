using System.Numerics;
using Engine.Assets;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same node as quads facing the camera, oldest
/// first, in one batch. Sizes scale with the node's world scale (x). Without a material: a soft round dot, alpha blended; a
/// material without a texture draws the dot too.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    static Material? s_default;
    ParticleSystem? _system;

    /// <summary>A 64 x 64 white dot whose alpha falls off smoothly to its rim.</summary>
    public static Texture DefaultTexture { get; } = MakeDot(64);

    protected override Material DefaultRenderMaterial =>
        s_default ??= new Material(BuiltinShaders.SpritesDefault) { Name = "Default Particle Material", MainTexture = DefaultTexture };

    internal override void Render(RenderContext ctx)
    {
        if (_system == null || _system.IsDestroyed) _system = GetComponent<ParticleSystem>();
        var ps = _system;
        if (ps == null || ps.ParticleCount == 0) return;
        var mat = MaterialForRendering;
        bool local = ps.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var m = Node.LocalToWorld;
        float scale = MathF.Abs(Node.LossyScale.X);
        var right = ctx.CameraRight;
        var up = ctx.CameraUp;
        ctx.Begin(mat);
        var particles = ps.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var centre = local ? Vector3.Transform(p.Position, m) : p.Position;
            float h = ps.SizeOf(p) * scale * 0.5f;
            if (h <= 0) continue;
            Vector3 rx = right * h, ry = up * h;
            if (p.Rotation != 0)
            {
                float a = p.Rotation * Mathf.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
                (rx, ry) = (rx * cs + ry * sn, ry * cs - rx * sn);
            }
            Color32 c = ps.ColorOf(p);
            int v0 = ctx.AddVertex(centre - rx - ry, c, new Vector2(0, 0));
            int v1 = ctx.AddVertex(centre - rx + ry, c, new Vector2(0, 1));
            int v2 = ctx.AddVertex(centre + rx + ry, c, new Vector2(1, 1));
            int v3 = ctx.AddVertex(centre + rx - ry, c, new Vector2(1, 0));
            ctx.AddQuad(v0, v1, v2, v3);
        }
        ctx.Flush(mat, mat.MainTexture ?? DefaultTexture);
    }

    static Texture MakeDot(int size)
    {
        var tex = new Texture(size, size, "Default-Particle");
        var px = tex.Pixels;
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = 1f - d * d * (3f - 2f * d); // smoothstep falloff
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255f);
            }
        tex.MarkAllDirty();
        return tex;
    }
}
