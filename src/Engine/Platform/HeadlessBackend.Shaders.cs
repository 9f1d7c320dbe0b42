/*
 * Picks and runs the per-pixel effects that need more than texture times colour. GetShader turns a
 * name into a handle whose id is a SoftShader value, ShaderOf turns that id back when a batch is
 * drawn, and the triangle filler calls Shade for each covered pixel unless the result is Default.
 * Shade reads its parameters by name from the batch's uniforms through Float and TextureOf, and
 * fetches texels through Sample.
 */
using Engine.Platform;

namespace Engine.Platform;

// Software versions of the built-in shaders, sampled nearest like the rest of the rasteriser. The default,
// sprite and additive shaders are the plain texture-times-colour path (additive is the material's blend).
public sealed partial class HeadlessBackend
{
    enum SoftShader { Default, Grey, PageFlip, RadialBlur }

    const int BlurSamples = 10;

    public ShaderHandle GetShader(string name) => name switch
    {
        BuiltinShaders.UIGrey => new ShaderHandle((int)SoftShader.Grey),
        BuiltinShaders.PageFlip => new ShaderHandle((int)SoftShader.PageFlip),
        BuiltinShaders.RadialBlur => new ShaderHandle((int)SoftShader.RadialBlur),
        _ => ShaderHandle.Default,
    };

    /// <summary>
    /// Ids outside 1 to 3 fall back to Default, so RadialBlur must stay the last enum value or a
    /// later one would never be chosen.
    /// </summary>
    static SoftShader ShaderOf(ShaderHandle h) => h.Id is > 0 and <= (int)SoftShader.RadialBlur ? (SoftShader)h.Id : SoftShader.Default;

    // r, g, b, a come in as the vertex colour (0..1) and leave as the pixel's colour.
    void Shade(SoftShader shader, float u, float v, Texture? main, ReadOnlySpan<ShaderUniform> uniforms, ref float r, ref float g, ref float b, ref float a)
    {
        float tr, tg, tb, ta;
        switch (shader)
        {
            case SoftShader.Grey:
            {
                Sample(main, u, v, out tr, out tg, out tb, out ta);
                // Luminance is taken after the vertex tint, so a pure red tint on a white texel
                // gives 0.299 in all three channels.
                float y = (r * tr * 0.299f + g * tg * 0.587f + b * tb * 0.114f);
                r = g = b = y;
                a *= ta;
                return;
            }
            case SoftShader.PageFlip:
            {
                // The cosine is the leaf's apparent height: it falls from 1 to -1 and changes sign
                // at half way, which selects the branch below.
                float angle = Math.Clamp(Float(uniforms, BuiltinShaders.CurPageAngle), 0f, 1f) * MathF.PI;
                float cos = MathF.Cos(angle);
                var back = TextureOf(uniforms, BuiltinShaders.BackTex);
                Texture? src = main;
                float sv = v, shade = 1f;
                if (v >= 0.5f)
                {
                    // The falling leaf covers [0.5, 0.5 + cos / 2] of the top half; above it the next page shows.
                    if (cos > 0 && v <= 0.5f + 0.5f * cos) { sv = 0.5f + (v - 0.5f) / cos; shade = 0.6f + 0.4f * cos; }
                    else src = back;
                }
                else if (cos < 0 && v >= 0.5f + 0.5f * cos)
                {
                    // Past half way the leaf's back, the next page's bottom, comes down over the bottom half.
                    src = back;
                    // With cos at -0.5 the leaf spans v from 0.25 to 0.5; v = 0.4 samples 0.5 -
                    // 0.1 / 0.5 = 0.3, and the shade is 0.8.
                    sv = 0.5f - (0.5f - v) / -cos;
                    shade = 0.6f - 0.4f * cos;
                }
                Sample(src, u, sv, out tr, out tg, out tb, out ta);
                r *= tr * shade; g *= tg * shade; b *= tb * shade; a *= ta;
                return;
            }
            case SoftShader.RadialBlur:
            {
                float level = Float(uniforms, BuiltinShaders.Level), buffer = Float(uniforms, BuiltinShaders.BufferRadius);
                float dx = Float(uniforms, BuiltinShaders.CenterX) - u, dy = Float(uniforms, BuiltinShaders.CenterY) - v;
                float dist = MathF.Sqrt(dx * dx + dy * dy);
                // A buffer of zero or less skips the ramp, since SmoothStep would divide by it.
                float ramp = buffer <= 0 ? 1f : SmoothStep(0f, buffer, dist);
                // A level of 50 at full ramp gives 0.5, so the samples run from the pixel itself
                // to half way to the centre.
                float spread = level * 0.01f * ramp;
                float sr = 0, sg = 0, sb = 0, sa = 0;
                for (int i = 0; i < BlurSamples; i++)
                {
                    float k = spread * i / (BlurSamples - 1);
                    Sample(main, u + dx * k, v + dy * k, out tr, out tg, out tb, out ta);
                    sr += tr; sg += tg; sb += tb; sa += ta;
                }
                r *= sr / BlurSamples; g *= sg / BlurSamples; b *= sb / BlurSamples; a *= sa / BlurSamples;
                return;
            }
        }
    }

    static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static void Sample(Texture? t, float u, float v, out float r, out float g, out float b, out float a)
    {
        // No texture counts as white, leaving the vertex colour alone.
        if (t == null) { r = g = b = a = 1f; return; }
        // Clamping repeats the edge texel: u = 1 would otherwise give column W, one past the end.
        int x = Math.Clamp((int)(u * t.W), 0, t.W - 1), y = Math.Clamp((int)(v * t.H), 0, t.H - 1);
        int i = (y * t.W + x) * 4;
        r = t.Rgba[i] / 255f; g = t.Rgba[i + 1] / 255f; b = t.Rgba[i + 2] / 255f; a = t.Rgba[i + 3] / 255f;
    }

    static float Float(ReadOnlySpan<ShaderUniform> uniforms, string name)
    {
        for (int i = 0; i < uniforms.Length; i++)
            if (!uniforms[i].IsTexture && uniforms[i].Name == name) return uniforms[i].Value.X;
        // A missing property reads as 0, which for PageFlip is a card not yet turned.
        return 0f;
    }

    Texture? TextureOf(ReadOnlySpan<ShaderUniform> uniforms, string name)
    {
        for (int i = 0; i < uniforms.Length; i++)
            if (uniforms[i].IsTexture && uniforms[i].Name == name)
                return _textures.TryGetValue(uniforms[i].Texture.Id, out var t) ? t : null;
        return null;
    }
}
