namespace Engine.Platform;

/// <summary>
/// The shaders both backends provide (GLSL on the desktop, a software version headless), and the properties
/// each reads. Everything else a material names draws with the default shader.
/// </summary>
public static class BuiltinShaders
{
    /// <summary>Texture times vertex colour: UI graphics.</summary>
    public const string UIDefault = "UI/Default";

    /// <summary>Texture times vertex colour: sprite, mesh, line and trail renderers.</summary>
    public const string SpritesDefault = "Sprites/Default";

    /// <summary>Texture times vertex colour, added onto what is below (materials made from it blend additively).</summary>
    public const string ParticlesAdditive = "Particles/Additive";

    /// <summary>Texture times vertex colour turned to its luminance, alpha kept: greyed-out icons.</summary>
    public const string UIGrey = "UI/Grey";

    /// <summary>
    /// A flip-clock card on a quad: the top half of "_MainTex" folds down about the middle as "_CurPageAngle"
    /// goes from 0 to 1, uncovering the top of "_BackTex"; past half way its back shows the bottom of "_BackTex".
    /// </summary>
    public const string PageFlip = "Effects/PageFlip";

    /// <summary>
    /// A zoom blur towards ("_CenterX", "_CenterY") in texture coordinates: each pixel averages samples on the
    /// way to the centre, spread over "_Level" percent of that way, ramping up from the centre over "_BufferRadius".
    /// </summary>
    public const string RadialBlur = "Effects/RadialBlur";

    public const string MainTex = "_MainTex";
    public const string BackTex = "_BackTex";
    public const string CurPageAngle = "_CurPageAngle";
    public const string Level = "_Level";
    public const string CenterX = "_CenterX";
    public const string CenterY = "_CenterY";
    public const string BufferRadius = "_BufferRadius";

    public static bool IsBuiltin(string name) =>
        name is UIDefault or SpritesDefault or ParticlesAdditive or UIGrey or PageFlip or RadialBlur;
}
