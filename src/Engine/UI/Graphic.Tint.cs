namespace Engine.UI;

// The renderer colour: a tint over the whole mesh that widgets' state transitions and fades set, leaving
// the graphic's own Color alone.
public abstract partial class Graphic
{
    Color _tint = Color.White;
    Color _screenTint = Color.White;

    /// <summary>Multiplies every vertex colour when drawn (white: none). Transitions and cross-fades change it.</summary>
    public Color RendererColor
    {
        get => _tint;
        set
        {
            GraphicFades.Cancel(this);
            _tint = value;
        }
    }

    /// <summary>The alpha of <see cref="RendererColor"/>.</summary>
    public float RendererAlpha
    {
        get => _tint.a;
        set { var c = _tint; c.a = value; RendererColor = c; }
    }

    internal void SetTintFromFade(Color c) => _tint = c;

    /// <summary>
    /// Fades <see cref="RendererColor"/> to <paramref name="target"/> over <paramref name="duration"/> seconds
    /// (game time, or real time with <paramref name="ignoreTimeScale"/>); only its alpha with
    /// <paramref name="useAlpha"/> alone, only its colour without. A duration of 0 sets it at once.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        if (!useAlpha && !useRgb) return;
        var from = _tint;
        var to = new Color(useRgb ? target.r : from.r, useRgb ? target.g : from.g, useRgb ? target.b : from.b, useAlpha ? target.a : from.a);
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            RendererColor = to;
            return;
        }
        GraphicFades.Start(this, from, to, duration, ignoreTimeScale);
    }

    /// <summary>Fades the alpha of <see cref="RendererColor"/> (see <see cref="CrossFadeColor"/>).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    static Color32 Tinted(Color32 c, Color tint) => new(
        (byte)MathF.Round(c.r * Mathf.Clamp01(tint.r)),
        (byte)MathF.Round(c.g * Mathf.Clamp01(tint.g)),
        (byte)MathF.Round(c.b * Mathf.Clamp01(tint.b)),
        c.a);
}
