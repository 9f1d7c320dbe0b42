/*
 * Checks the damped step in two ways. One test runs 120 frames of 1/60 s, feeding position and
 * velocity back in. The other compares single steps with a speed cap and with the spring formula
 * worked out by hand.
 */
namespace Engine.Tests.Core;

/// <summary>The critically damped follow that list snapping uses.</summary>
public sealed class SmoothDampTests
{
    [Theory]
    [InlineData(0f, 100f, 0.3f)]
    [InlineData(50f, -20f, 0.1f)]
    public void It_closes_in_without_passing_the_target(float from, float to, float time)
    {
        float x = from, v = 0f, lastGap = MathF.Abs(to - from);
        for (int i = 0; i < 120; i++)
        {
            x = Mathf.SmoothDamp(x, to, ref v, time, float.PositiveInfinity, 1f / 60f);
            float gap = MathF.Abs(to - x);
            Assert.True(gap <= lastGap + 1e-4f, $"step {i}: gap {gap} after {lastGap}");
            // Multiplying by the direction's sign lets one check serve both ways: going from 50 to
            // -20, an overshoot also comes out negative.
            Assert.True(MathF.Sign(to - from) * (to - x) >= -1e-4f, $"step {i}: {x} passed {to}");
            lastGap = gap;
        }
        Assert.Equal(to, x, 1);
    }

    [Fact]
    public void Speed_is_limited_and_one_step_matches_the_spring()
    {
        float v = 0f;
        float x = Mathf.SmoothDamp(0f, 1000f, ref v, 0.5f, 10f, 0.1f);
        Assert.True(x <= 1f + 1e-4f, $"moved {x} in 0.1 s at 10 per second");

        // One step by hand: omega 2 / 0.3, x = omega * dt.
        v = 0f;
        float omega = 2f / 0.3f, k = omega * 0.02f;
        // Approximates exp(-k): k = 0.1333 gives 0.8753, so x ends near 0.080 and v near 7.78.
        float decay = 1f / (1f + k + 0.48f * k * k + 0.235f * k * k * k);
        float change = -10f, temp = omega * change * 0.02f;
        Assert.Equal(10f + (change + temp) * decay, Mathf.SmoothDamp(0f, 10f, ref v, 0.3f, float.PositiveInfinity, 0.02f), 5);
        Assert.Equal(-omega * temp * decay, v, 4);
    }
}
