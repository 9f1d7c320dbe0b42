namespace Engine.Rendering;

/// <summary>
/// Colour over 0..1: colour keys and alpha keys, each sorted by time and blended linearly, held constant
/// before the first key and after the last. No keys: white, opaque.
/// </summary>
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = [];
    public GradientAlphaKey[] alphaKeys = [];

    public Gradient() { }

    public Gradient(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors;
        alphaKeys = alphas;
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> (colour and alpha) over 0..1.</summary>
    public static Gradient Between(Color from, Color to) =>
        new([new(from, 0), new(to, 1)], [new(from.a, 0), new(to.a, 1)]);

    public Color Evaluate(float t)
    {
        Color c = Color.White;
        var ck = colorKeys;
        if (ck.Length > 0)
        {
            if (t <= ck[0].time) c = ck[0].color;
            else if (t >= ck[^1].time) c = ck[^1].color;
            else
                for (int i = 1; i < ck.Length; i++)
                {
                    if (t > ck[i].time) continue;
                    float span = ck[i].time - ck[i - 1].time;
                    float k = span <= 0 ? 1 : (t - ck[i - 1].time) / span;
                    c = Color.Lerp(ck[i - 1].color, ck[i].color, k);
                    break;
                }
        }
        float a = 1f;
        var ak = alphaKeys;
        if (ak.Length > 0)
        {
            if (t <= ak[0].time) a = ak[0].alpha;
            else if (t >= ak[^1].time) a = ak[^1].alpha;
            else
                for (int i = 1; i < ak.Length; i++)
                {
                    if (t > ak[i].time) continue;
                    float span = ak[i].time - ak[i - 1].time;
                    float k = span <= 0 ? 1 : (t - ak[i - 1].time) / span;
                    a = ak[i - 1].alpha + (ak[i].alpha - ak[i - 1].alpha) * k;
                    break;
                }
        }
        return new Color(c.r, c.g, c.b, a);
    }
}
