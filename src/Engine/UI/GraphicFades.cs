/*
 * Keeps the running colour fades in one static list. Start appends an entry, and AfterUpdate
 * advances each one, hands the blended colour to its graphic and drops the entry once it is
 * finished or its graphic is destroyed. Start cancels first, so a graphic has at most one entry.
 */
namespace Engine.UI;

/// <summary>The running cross-fades of graphics' renderer colours, stepped after Update each frame.</summary>
internal sealed class GraphicFades : EngineSystem
{
    struct Fade
    {
        public Graphic Graphic;
        public Color From, To;
        public float Elapsed, Duration;
        public bool Unscaled;
    }

    internal static readonly GraphicFades Instance = new();
    static readonly List<Fade> s_fades = new(16); // room for the usual few, so a first fade mid-game allocates nothing

    public override int Order => EngineSystems.GraphicFades;

    public static int ActiveCount => s_fades.Count;

    public static void Start(Graphic g, Color from, Color to, float duration, bool unscaled)
    {
        Cancel(g);
        s_fades.Add(new Fade { Graphic = g, From = from, To = to, Duration = duration, Unscaled = unscaled });
    }

    public static void Cancel(Graphic g)
    {
        for (int i = s_fades.Count - 1; i >= 0; i--)
            if (s_fades[i].Graphic == g) s_fades.RemoveAt(i);
    }

    public override void AfterUpdate()
    {
        for (int i = s_fades.Count - 1; i >= 0; i--)
        {
            // Fade is a struct, so f is a copy, and the new Elapsed lasts only because f is
            // written back below.
            var f = s_fades[i];
            if (f.Graphic.IsDestroyed) { s_fades.RemoveAt(i); continue; }
            f.Elapsed += f.Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            // A duration of zero or less gives t = 1 without dividing, so the target colour is set
            // on the first step.
            float t = f.Duration <= 0 ? 1f : Mathf.Clamp01(f.Elapsed / f.Duration);
            f.Graphic.SetTintFromFade(Color.Lerp(f.From, f.To, t));
            if (t >= 1f) s_fades.RemoveAt(i);
            else s_fades[i] = f;
        }
    }

    public override void Reset() => s_fades.Clear();
}
