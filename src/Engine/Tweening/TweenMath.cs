/*
 * Supplies Tweener<T> with the arithmetic for its value type. The static constructor compares T
 * with the supported types once and fills three delegates, so later calls need no type test.
 * Tweener's Begin and ChangeEndValue use Add to turn a relative offset into an end value; its
 * Apply runs Lerp and then, when snapping is on, Snap.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>How values of a type move: an unclamped lerp (eases overshoot; incremental loops go past 1), a sum and a snap.</summary>
internal static class TweenMath<T>
{
    public static readonly Func<T, T, float, T> Lerp;
    public static readonly Func<T, T, T> Add;
    public static readonly Func<T, T> Snap;

    /// <summary>
    /// Runs on the first use of a field, not when a tween is made, so an unsupported T fails at its
    /// first Begin or Apply, with the exception below wrapped in a TypeInitializationException.
    /// </summary>
    static TweenMath()
    {
        // Held as object because a Func over a concrete type has no direct conversion to one over
        // T; the casts at the end succeed because typeof(T) matched.
        object lerp, add, snap;
        if (typeof(T) == typeof(float))
        {
            lerp = (Func<float, float, float, float>)((a, b, t) => a + (b - a) * t);
            add = (Func<float, float, float>)((a, b) => a + b);
            // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
            snap = (Func<float, float>)(MathF.Round);
        }
        else if (typeof(T) == typeof(Vector2))
        {
            lerp = (Func<Vector2, Vector2, float, Vector2>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector2, Vector2, Vector2>)((a, b) => a + b);
            snap = (Func<Vector2, Vector2>)(v => new Vector2(MathF.Round(v.X), MathF.Round(v.Y)));
        }
        else if (typeof(T) == typeof(Vector3))
        {
            lerp = (Func<Vector3, Vector3, float, Vector3>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector3, Vector3, Vector3>)((a, b) => a + b);
            snap = (Func<Vector3, Vector3>)(v => new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)));
        }
        else if (typeof(T) == typeof(Vector4))
        {
            lerp = (Func<Vector4, Vector4, float, Vector4>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector4, Vector4, Vector4>)((a, b) => a + b);
            snap = (Func<Vector4, Vector4>)(v => new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W)));
        }
        else if (typeof(T) == typeof(Color))
        {
            lerp = (Func<Color, Color, float, Color>)((a, b, t) =>
                new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t));
            add = (Func<Color, Color, Color>)((a, b) => new Color(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a));
            snap = (Func<Color, Color>)(c => c);
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            lerp = (Func<Quaternion, Quaternion, float, Quaternion>)((a, b, t) => Quaternion.Slerp(a, b, t));
            // Order matters: b * a turns by a first and then by the offset b.
            add = (Func<Quaternion, Quaternion, Quaternion>)((a, b) => b * a);
            snap = (Func<Quaternion, Quaternion>)(q => q);
        }
        else throw new NotSupportedException($"Values of type {typeof(T).Name} cannot be tweened.");
        Lerp = (Func<T, T, float, T>)lerp;
        Add = (Func<T, T, T>)add;
        Snap = (Func<T, T>)snap;
    }
}
