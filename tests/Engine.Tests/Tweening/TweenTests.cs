/*
 * Checks the easing curves and the behaviour of tweens over time. EaseTests compares EaseFunction
 * with formulas kept in a table of its own. TweenTests creates tweens, advances the engine with
 * Frames at 0.05 s each, and compares values at known times. Its tests share two helpers: Value
 * tweens the _value field, and Note records an event with its frame number, so that both the order
 * and the moment of callbacks can be asserted.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests;

public class EaseTests
{
    /// <summary>
    /// Four parabolas that each touch 1 where they meet. As n is d squared, the first arc, n * t *
    /// t, reaches exactly 1 at t = 1 / d.
    /// </summary>
    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        // Shifting t puts the arc's lowest point in the middle of its span, and the constant lifts
        // it to end at 1. Here the span is 1/d to 2/d, its middle 1.5/d, and at either end 0.5 *
        // 0.5 + 0.75 = 1.
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d; return n * t * t + 0.984375f;
    }

    // Reference formulas written independently of the implementation's branches.
    static readonly Dictionary<Ease, Func<float, float>> Reference = new()
    {
        [Ease.Linear] = t => t,
        [Ease.InSine] = t => 1 - MathF.Cos(t * MathF.PI / 2), [Ease.OutSine] = t => MathF.Sin(t * MathF.PI / 2),
        [Ease.InOutSine] = t => 0.5f * (1 - MathF.Cos(MathF.PI * t)),
        [Ease.InQuad] = t => t * t, [Ease.OutQuad] = t => t * (2 - t),
        [Ease.InOutQuad] = t => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t,
        [Ease.InCubic] = t => t * t * t, [Ease.OutCubic] = t => (t - 1) * (t - 1) * (t - 1) + 1,
        [Ease.InOutCubic] = t => t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1,
        [Ease.InQuart] = t => MathF.Pow(t, 4), [Ease.OutQuart] = t => 1 - MathF.Pow(t - 1, 4),
        [Ease.InOutQuart] = t => t < 0.5f ? 8 * MathF.Pow(t, 4) : 1 - 8 * MathF.Pow(t - 1, 4),
        [Ease.InQuint] = t => MathF.Pow(t, 5), [Ease.OutQuint] = t => 1 + MathF.Pow(t - 1, 5),
        [Ease.InOutQuint] = t => t < 0.5f ? 16 * MathF.Pow(t, 5) : 1 + 16 * MathF.Pow(t - 1, 5),
        [Ease.InExpo] = t => MathF.Pow(2, 10 * (t - 1)), [Ease.OutExpo] = t => 1 - MathF.Pow(2, -10 * t),
        [Ease.InOutExpo] = t => t < 0.5f ? 0.5f * MathF.Pow(2, 20 * t - 10) : 1 - 0.5f * MathF.Pow(2, -20 * t + 10),
        [Ease.InCirc] = t => 1 - MathF.Sqrt(1 - t * t), [Ease.OutCirc] = t => MathF.Sqrt(1 - (t - 1) * (t - 1)),
        [Ease.InOutCirc] = t => t < 0.5f ? 0.5f * (1 - MathF.Sqrt(1 - 4 * t * t)) : 0.5f * (MathF.Sqrt(1 - (2 * t - 2) * (2 * t - 2)) + 1),
        [Ease.InBack] = t => t * t * (2.70158f * t - 1.70158f),
        [Ease.OutBack] = t => { float u = t - 1; return u * u * (2.70158f * u + 1.70158f) + 1; },
        [Ease.InOutBack] = t =>
        {
            const float s = 1.70158f * 1.525f;
            float u = 2 * t;
            if (u < 1) return 0.5f * (u * u * ((s + 1) * u - s));
            // Maps the second half to -1..0. At t = 0.5 this gives u = -1 and 0.5 * (-1 + 2) =
            // 0.5, the value the first branch approaches, so the halves join.
            u -= 2;
            return 0.5f * (u * u * ((s + 1) * u + s) + 2);
        },
        [Ease.InElastic] = t => -MathF.Pow(2, 10 * (t - 1)) * MathF.Sin((t - 1.075f) * 2 * MathF.PI / 0.3f),
        [Ease.OutElastic] = t => MathF.Pow(2, -10 * t) * MathF.Sin((t - 0.075f) * 2 * MathF.PI / 0.3f) + 1,
        [Ease.InOutElastic] = t =>
        {
            // u runs from -1 to 1 with the middle of the ease at 0. The shift 0.1125 is a quarter
            // of the 0.45 period, so the sine is -1 there and both branches give 0.5.
            float u = 2 * t - 1;
            const float k = 2 * MathF.PI / 0.45f;
            return t < 0.5f ? -0.5f * MathF.Pow(2, 10 * u) * MathF.Sin((u - 0.1125f) * k)
                : 0.5f * MathF.Pow(2, -10 * u) * MathF.Sin((u - 0.1125f) * k) + 1;
        },
        [Ease.InBounce] = t => 1 - Bounce(1 - t), [Ease.OutBounce] = Bounce,
        [Ease.InOutBounce] = t => t < 0.5f ? 0.5f * (1 - Bounce(1 - 2 * t)) : 0.5f * Bounce(2 * t - 1) + 0.5f,
    };

    [Fact]
    public void Every_ease_matches_its_formula()
    {
        // An ease added to the enum without a formula in the table fails here rather than going
        // untested.
        Assert.Equal(Enum.GetValues<Ease>().Length, Reference.Count);
        foreach (var (ease, f) in Reference)
        {
            // The ends must be exact, so they are checked against 0 and 1 and not against the
            // table: the plain InExpo formula, for one, gives 2^-10, about 0.001, at t = 0.
            Assert.Equal(0f, EaseFunction.Evaluate(ease, 0f));
            Assert.Equal(1f, EaseFunction.Evaluate(ease, 1f));
            foreach (var t in new[] { 0.1f, 0.25f, 0.5f, 0.7f, 0.9f })
                Assert.True(MathF.Abs(f(t) - EaseFunction.Evaluate(ease, t)) < 1e-4f, $"{ease} at {t}: {f(t)} vs {EaseFunction.Evaluate(ease, t)}");
        }
        Assert.Equal(0.5f, EaseFunction.Evaluate(Ease.InOutSine, 0.5f), 5);
        // With u = -0.2 the formula gives 0.04 * 1.161 + 1, about 1.046.
        Assert.True(EaseFunction.Evaluate(Ease.OutBack, 0.8f) > 1f); // overshoots
    }
}

public class TweenTests : EngineTest
{
    float _value;
    readonly List<string> _events = new();

    /// <summary>
    /// The getter is read when the tween starts, not when it is made, so a test can still change
    /// _value in between and move the starting point.
    /// </summary>
    Tweener<float> Value(float to, float duration) =>
        Tweens.To(() => _value, v => _value = v, to, duration);

    void Note(string s) => _events.Add($"{s}@{Time.FrameCount}");

    [Fact]
    public void Delay_duration_and_callbacks_in_order()
    {
        // The delay and the duration add up to 0.3 s, or 6 frames. The third frame is 0.05 s into
        // the 0.2 s of movement: a quarter of 10 is 2.5.
        var t = Value(10, 0.2f);
        t.SetEase(Ease.Linear).SetDelay(0.1f)
            .OnStart(() => Note("start")).OnComplete(() => Note("complete")).OnKill(() => Note("kill"));
        Frames(2);          // 0.1 s: the delay is over, start value captured
        Assert.Equal(0f, _value);
        _value = 4;         // captured already: the tween goes on from 0
        Frames(1);
        Assert.Equal(2.5f, _value, 4);
        Frames(3);
        Assert.Equal(10f, _value);
        Assert.Equal(["start@2", "complete@6", "kill@6"], _events);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// Two loops of 0.1 s sampled every 0.05 s, so each loop gives two samples. Yoyo runs the
    /// second loop backwards and ends at 0; Incremental starts it from 10 and ends at 20.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 5f, 10f, 15f, 20f })]
    public void Loops_restart_yoyo_and_increment(LoopType type, float[] samples)
    {
        int steps = 0;
        Value(10, 0.1f).SetEase(Ease.Linear).SetLoops(2, type).OnStepComplete(() => steps++);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { Frames(1); seen.Add(MathF.Round(_value, 3)); }
        // Restart: the second loop's first frame shows the start again (0.1 s lands on the loop boundary).
        Assert.Equal(samples, seen);
        // The step callback counts the last loop too, not just the boundary between the two.
        Assert.Equal(2, steps);
    }

    [Fact]
    public void Sequence_places_tweens_and_fires_inserted_callbacks_at_their_times()
    {
        var node = new Node("n");
        var seq = Tweens.Sequence();
        // The timeline is X from 0 to 0.1 s, a gap to 0.2 s, then Y to 0.3 s. Join starts its
        // tween together with the Y move, so it adds nothing to the length, and the appended
        // callback lands at 0.3 s.
        seq.Append(node.LocalMoveX(10, 0.1f).SetEase(Ease.Linear))
           .AppendInterval(0.1f)
           .Append(node.LocalMoveY(5, 0.1f).SetEase(Ease.Linear))
           .Join(Value(1, 0.1f).SetEase(Ease.Linear))
           .InsertCallback(0.15f, () => Note("at0.15"))
           .AppendCallback(() => Note("end"));
        seq.OnComplete(() => Note("complete"));
        Assert.Equal(0.3f, seq.Duration, 5);
        Frames(2);
        Assert.Equal(new Vector3(10, 0, 0), node.LocalPosition);
        Frames(1);
        Assert.Equal(["at0.15@3"], _events);
        // Now at 0.25 s, half way through both joined tweens.
        Frames(2);
        Assert.Equal(2.5f, node.LocalPosition.Y, 4);
        Assert.Equal(0.5f, _value, 4);
        Frames(1);
        Assert.Equal(new Vector3(10, 5, 0), node.LocalPosition);
        // The appended callback and the sequence's own completion fall in the same frame, and the
        // callback comes first.
        Assert.Equal(["at0.15@3", "end@6", "complete@6"], _events);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_complete_jumps_to_the_end()
    {
        var a = new Node("a");
        var b = new Node("b");
        a.LocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => Note("a done"));
        b.LocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => Note("b done"));
        Frames(2);
        // After 0.1 s of 1 s node a stands at 1 and stays there without a completion event. Node b
        // jumps to 10 and reports completion at once, still in frame 2.
        Assert.Equal(1, Tweens.Kill(a));
        Assert.Equal(1, Tweens.Kill(b, complete: true));
        Frames(2);
        Assert.Equal(1f, a.LocalPosition.X, 4);
        Assert.Equal(10f, b.LocalPosition.X);
        Assert.Equal(["b done@2"], _events);

        var c = new Node("c");
        c.LocalMove(Vector3.One, 1f);
        EngineObject.DestroyImmediate(c); // a destroyed target ends its tweens quietly
        Frames(1);
        Assert.False(Tweens.IsTweening(c));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Time_scale_reaches_scaled_tweens_only()
    {
        float real = 0;
        Value(10, 1f).SetEase(Ease.Linear);
        Tweens.To(() => real, v => real = v, 10, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        Time.TimeScale = 0.5f;
        // Four frames are 0.2 s of real time but 0.1 s of scaled time, hence 2 and 1 out of 10.
        Frames(4);
        Assert.Equal(1f, _value, 4);
        Assert.Equal(2f, real, 4);
    }

    [Fact]
    public void Rotations_paths_relative_and_paused_tweens()
    {
        var n = new Node("n");
        // A full turn ends at the angle where it began, so a shortest-way rotation would not move;
        // this mode passes 180 degrees half way.
        n.LocalRotate(new Vector3(0, 0, 360), 0.2f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        var spin = new Node("spin");
        // Each loop adds another 90 degrees to where the last one ended, giving 180 after both
        // loops, at 0.2 s.
        spin.LocalRotate(new Vector3(0, 0, 90), 0.1f, RotateMode.LocalAxisAdd).SetLoops(2, LoopType.Incremental).SetEase(Ease.Linear);
        var walker = new Node("walker");
        walker.Path([new Vector3(3, 0, 0), new Vector3(3, 4, 0)], 0.35f).SetEase(Ease.Linear);
        // A relative target is added to the start value, which is read only when frames run: the 2
        // set below counts, and the result is 2 + 5 = 7.
        var rel = Value(5, 0.1f).SetRelative();
        _value = 2;
        Frames(2);
        Assert.Equal(180f, n.LocalEulerAngles.Z, 2);
        Assert.Equal(new Vector3(2, 0, 0), walker.Position, new Vec3Near()); // 0.1 of 0.35 s along 7 units
        Assert.Equal(7f, _value, 4);
        Frames(2);
        Assert.Equal(180f, spin.LocalEulerAngles.Z, 2);

        // Time spent paused does not count: after three frames the value is still 7, and the tween
        // needs its full 0.1 s once played.
        var paused = Value(100, 0.1f);
        paused.Pause();
        Frames(3);
        Assert.Equal(7f, _value, 4);
        paused.Play();
        Frames(3);
        Assert.Equal(100f, _value);
    }

    sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal within the tolerance may differ in their bits, so only a
        /// constant hash is sure to agree with Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
