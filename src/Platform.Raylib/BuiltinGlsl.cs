/*
 * Supplies the GLSL text for the desktop backend's special effects and picks the source that
 * belongs to a shader name. RaylibBackend.GetShader asks Fragment for a source and, when it gets
 * one, compiles it with Vertex into a program. Uniforms that start with an underscore are looked
 * up by name when a batch is drawn, so renaming one here cuts it off from the value set for it.
 */
using Engine.Platform;

namespace Platform.Raylib;

/// <summary>
/// GLSL 330 sources of the built-in shaders, with rlgl's attribute and uniform names (vertexPosition,
/// vertexTexCoord, vertexColor, mvp, texture0). They match the headless backend's software versions.
/// </summary>
internal static class BuiltinGlsl
{
    /// <summary>
    /// Shared by the fragment sources below: its two outputs must keep the names and types of their
    /// inputs, or the programs do not link.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The weights sum to 1, so white stays white, while pure red becomes a grey of 0.299.
    /// </summary>
    const string Grey = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float y = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(y, y, y, c.a);
        }
        """;

    /// <summary>
    /// As the angle runs from 0 to 1, c falls from 1 to -1. At 1/3, c is 0.5: the leaf reaches v =
    /// 0.75, v = 0.625 samples texture0 at 0.75, and shade is 0.8.
    /// </summary>
    const string PageFlip = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _BackTex;
        uniform float _CurPageAngle;
        out vec4 finalColor;
        void main()
        {
            float c = cos(clamp(_CurPageAngle, 0.0, 1.0) * 3.14159265);
            float v = fragTexCoord.y;
            vec4 texel;
            float shade = 1.0;
            if (v >= 0.5) {
                // The falling leaf covers [0.5, 0.5 + c / 2] of the top half; above it the next page shows.
                if (c > 0.0 && v <= 0.5 + 0.5 * c) {
                    texel = texture(texture0, vec2(fragTexCoord.x, 0.5 + (v - 0.5) / c));
                    shade = 0.6 + 0.4 * c;
                } else texel = texture(_BackTex, fragTexCoord);
            } else if (c < 0.0 && v >= 0.5 + 0.5 * c) {
                // Past half way the leaf's back, the next page's bottom, comes down over the bottom half.
                texel = texture(_BackTex, vec2(fragTexCoord.x, 0.5 - (0.5 - v) / -c));
                shade = 0.6 - 0.4 * c;
            } else texel = texture(texture0, fragTexCoord);
            finalColor = vec4(texel.rgb * shade, texel.a) * fragColor;
        }
        """;

    /// <summary>
    /// Averages ten taps on the line towards the centre. With _Level 10 and a ramp of 1, the last
    /// tap lies a tenth of the way there. A radius of zero bypasses smoothstep, which is undefined
    /// for equal edges.
    /// </summary>
    const string RadialBlur = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Level;
        uniform float _CenterX;
        uniform float _CenterY;
        uniform float _BufferRadius;
        out vec4 finalColor;
        const int SAMPLES = 10;
        void main()
        {
            vec2 d = vec2(_CenterX, _CenterY) - fragTexCoord;
            float ramp = _BufferRadius <= 0.0 ? 1.0 : smoothstep(0.0, _BufferRadius, length(d));
            float spread = _Level * 0.01 * ramp;
            vec4 sum = vec4(0.0);
            for (int i = 0; i < SAMPLES; i++)
                sum += texture(texture0, fragTexCoord + d * (spread * float(i) / float(SAMPLES - 1)));
            finalColor = sum / float(SAMPLES) * fragColor;
        }
        """;

    /// <summary>The fragment source of a built-in shader that needs its own program, or null (the default program serves).</summary>
    public static string? Fragment(string name) => name switch
    {
        BuiltinShaders.UIGrey => Grey,
        BuiltinShaders.PageFlip => PageFlip,
        BuiltinShaders.RadialBlur => RadialBlur,
        _ => null,
    };
}
