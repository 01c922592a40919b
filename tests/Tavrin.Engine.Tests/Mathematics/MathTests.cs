/*
 * Checks the engine's smoothing, noise, easing and random helpers by value, without a world or a
 * scene. Expected numbers come from a formula worked out in the test, from points where a curve's
 * value is known, or from a second source with the same seed. The checks that loop also look at
 * what the run as a whole reached, so that a helper stuck on one value doesn't pass.
 */
using Tavrin.Engine.Mathematics;

namespace Tavrin.Engine.Tests.Mathematics;

public class MathTests
{
    [Theory]
    // current, target, velocity, smooth time, step
    [InlineData(0f, 10f, 0f, 0.4f, 1f / 60f)]
    [InlineData(5f, -3f, 2f, 0.4f, 0.02f)]
    [InlineData(1f, 1.001f, 0f, 0.1f, 0.5f)]
    public void SmoothDampFollowsTheCriticallyDampedFormula(float current, float target, float velocity, float smoothTime, float dt)
    {
        // The formula written out step by step.
        var omega = 2f / smoothTime;
        // The first case gives omega 5, x 0.0833 and k 0.9201, so the value moves from 0 to about
        // 0.032 and the velocity to about 3.83.
        var x = omega * dt;
        var k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        var expectedVelocity = (velocity - omega * temp) * k;
        var expected = target + (change + temp) * k;
        var passed = target - current > 0 ? expected > target : expected <= target;
        if (passed)
        {
            expected = target;
            expectedVelocity = 0f;
        }

        var v = velocity;
        var result = Smoothing.SmoothDamp(current, target, ref v, smoothTime, dt);

        Assert.Equal(expected, result, 5);
        Assert.Equal(expectedVelocity, v, 4);
    }

    [Fact]
    public void SmoothDampConvergesWithoutOvershoot()
    {
        var value = 0f;
        var velocity = 0f;
        // 600 steps of 1/60 s make ten seconds, or 25 smooth times, which must leave the value
        // within three decimals of the target.
        for (var i = 0; i < 600; i++)
        {
            value = Smoothing.SmoothDamp(value, 3f, ref velocity, 0.4f, 1f / 60f);
            Assert.True(value <= 3f);
        }
        Assert.Equal(3f, value, 3);
    }

    [Fact]
    public void NoiseStaysInRangeAndIsSmooth()
    {
        var min = 1f;
        var max = 0f;
        for (var i = 0; i < 4000; i++)
        {
            var x = i * 0.037f;
            var y = i * 0.011f + 3.3f;
            var v = PerlinNoise.Sample(x, y);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            Assert.InRange(MathF.Abs(PerlinNoise.Sample(x + 0.001f, y) - v), 0f, 0.01f);
        }
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
        Assert.Equal(PerlinNoise.Sample(1.25f, 7.5f), PerlinNoise.Sample(1.25f, 7.5f));
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    public void AnEaseCurveHoldsItsEndsAndPassesItsMiddle(float time, float expected)
    {
        var curve = EasingCurve.EaseInOut(0f, 1f, 1f, 0f);
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void HermiteSegmentsUseTheKeysSlopes()
    {
        // The slope is 2 throughout. Sampling off the middle matters: at time 1 equal slopes at
        // both ends cancel out, so wrong ones would go unseen there.
        var line = EasingCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(1f, line.Evaluate(0.5f), 4);
        Assert.Equal(3f, line.Evaluate(1.5f), 4);
        Assert.Equal(0f, new EasingCurve().Evaluate(3f));
    }

    [Fact]
    public void RandomRangesHonourTheirEndsAndTheSeed()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        var sawMax = false;
        for (var i = 0; i < 2000; i++)
        {
            // The upper integer bound is left out, so 0 to 3 draws 0, 1 or 2. Both sources must be
            // asked in the same order to stay in step.
            var n = a.Range(0, 3);
            Assert.Equal(n, b.Range(0, 3));
            Assert.InRange(n, 0, 2);
            var f = a.Range(0.1f, 0.9f);
            Assert.Equal(f, b.Range(0.1f, 0.9f));
            Assert.InRange(f, 0.1f, 0.9f);
            sawMax |= n == 2;
        }
        Assert.True(sawMax);
        Assert.Equal(5, a.Range(5, 5));
        // Reversed real bounds draw between the two.
        Assert.InRange(a.Range(0.9f, 0.1f), 0.1f, 0.9f);
    }
}
