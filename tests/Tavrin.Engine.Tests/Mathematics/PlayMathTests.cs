/*
 * Holds PlayMath's float functions to fixed bits, to one unit in the last place of the platform's
 * double functions, and to set results at the edges. The theories name a function by its key in
 * Functions, which pairs the PlayMath call with its reference, and UlpsApart measures the distance
 * between two results. Phase takes doubles and has a test of its own.
 */
using Tavrin.Engine.Mathematics;

namespace Tavrin.Engine.Tests.Mathematics;

public class PlayMathTests
{
    // The platform's double-precision functions serve as the reference: a double result rounded to a float is the
    // true value to within half a unit in the last place but for the rarest of ties.
    private static readonly Dictionary<string, (Func<float, float, float> Play, Func<double, double, double> Reference)> Functions = new()
    {
        ["Sin"] = ((x, _) => PlayMath.Sin(x), (x, _) => Math.Sin(x)),
        ["Cos"] = ((x, _) => PlayMath.Cos(x), (x, _) => Math.Cos(x)),
        ["Tan"] = ((x, _) => PlayMath.Tan(x), (x, _) => Math.Tan(x)),
        ["Atan"] = ((x, _) => PlayMath.Atan(x), (x, _) => Math.Atan(x)),
        ["Atan2"] = ((y, x) => PlayMath.Atan2(y, x), (y, x) => Math.Atan2(y, x)),
        ["Asin"] = ((x, _) => PlayMath.Asin(x), (x, _) => Math.Asin(x)),
        ["Acos"] = ((x, _) => PlayMath.Acos(x), (x, _) => Math.Acos(x)),
        ["Exp"] = ((x, _) => PlayMath.Exp(x), (x, _) => Math.Exp(x)),
        ["Log"] = ((x, _) => PlayMath.Log(x), (x, _) => Math.Log(x)),
        ["Log2"] = ((x, _) => PlayMath.Log2(x), (x, _) => Math.Log2(x)),
        ["Log10"] = ((x, _) => PlayMath.Log10(x), (x, _) => Math.Log10(x)),
        ["Pow"] = ((x, y) => PlayMath.Pow(x, y), (x, y) => Math.Pow(x, y)),
    };

    /// <summary>
    /// Counts the steps between neighbouring floats from a to b. Two NaNs count as equal, and a NaN
    /// against a number as the largest distance, so it fails any bound. As both zeros map to 0, a
    /// wrong sign on a zero goes unseen here; HandlesTheEdges catches that.
    /// </summary>
    private static int UlpsApart(float a, float b)
    {
        if (float.IsNaN(a) || float.IsNaN(b))
        {
            return float.IsNaN(a) && float.IsNaN(b) ? 0 : int.MaxValue;
        }
        // Floats in order as integers: negative ones mirrored below zero, so −0 and +0 meet.
        static long Ordered(float f)
        {
            var bits = BitConverter.SingleToInt32Bits(f);
            return bits < 0 ? int.MinValue - (long)bits : bits;
        }
        // The order is kept in longs because two floats of opposite sign can lie more than
        // int.MaxValue steps apart; the result is capped to fit an int.
        return (int)Math.Min(int.MaxValue, Math.Abs(Ordered(a) - Ordered(b)));
    }

    // Each input's bits, as every platform must give them. A replay recorded on one machine plays again on another only
    // while these stay put; each is also checked against the reference here, so the pinned bits are known right.
    [Theory]
    [InlineData("Sin", 810f, 0f, 0xBF019DC6)]
    [InlineData("Sin", 0.5f, 0f, 0x3EF57744)]
    [InlineData("Sin", -1.25f, 0f, 0xBF72F0A8)]
    [InlineData("Sin", 3.1415927f, 0f, 0xB3BBBD2E)]
    [InlineData("Sin", 0.0001f, 0f, 0x38D1B717)]
    [InlineData("Sin", 100f, 0f, 0xBF01A12E)]
    [InlineData("Sin", 4000.25f, 0f, 0xBF57C4D4)]
    [InlineData("Sin", 1234567f, 0f, 0x3EBA997A)]
    [InlineData("Cos", 810f, 0f, 0x3F5CC2EE)]
    [InlineData("Cos", 1.5707964f, 0f, 0xB33BBD2E)]
    [InlineData("Cos", -2.5f, 0f, 0xBF4D17BF)]
    [InlineData("Cos", 62.8f, 0f, 0x3F7FDEC1)]
    [InlineData("Tan", 0.7853982f, 0f, 0x3F800000)]
    [InlineData("Tan", -1.2f, 0f, 0xC0249E23)]
    [InlineData("Atan2", 1f, 1f, 0x3F490FDB)]
    [InlineData("Atan2", 3.5f, -2f, 0x4005C19E)]
    [InlineData("Atan2", -0.25f, -4f, 0xC045112F)]
    [InlineData("Atan2", -7f, 0.001f, 0xBFC90B2C)]
    [InlineData("Atan2", 1E-06f, 1f, 0x358637BD)]
    [InlineData("Asin", 0.5f, 0f, 0x3F060A92)]
    [InlineData("Asin", -0.999f, 0f, 0xBFC35650)]
    [InlineData("Acos", 0.3f, 0f, 0x3FA20FAF)]
    [InlineData("Acos", -0.75f, 0f, 0x401ACE93)]
    [InlineData("Exp", -1f, 0f, 0x3EBC5AB2)]
    [InlineData("Exp", -0.0225f, 0f, 0x3F7A4DE8)]
    [InlineData("Exp", 2.5f, 0f, 0x4142EB7F)]
    [InlineData("Exp", -30f, 0f, 0x29D2B706)]
    [InlineData("Log", 0.135f, 0f, 0xC00028A4)]
    [InlineData("Log", 10f, 0f, 0x40135D8E)]
    [InlineData("Log", 0.001f, 0f, 0xC0DD0C55)]
    [InlineData("Log2", 0.5f, 0f, 0xBF800000)]
    [InlineData("Log2", 1.7777778f, 0f, 0x3F547FCC)]
    [InlineData("Pow", 0.135f, 0.016666668f, 0x3F7798DB)]
    [InlineData("Pow", 2f, 0.7f, 0x3FCFEFC6)]
    [InlineData("Pow", 1.0594631f, 12f, 0x40000005)]
    public void GivesThePinnedBits(string function, float a, float b, uint expectedBits)
    {
        // Functions of one argument ignore b, which their rows give as 0.
        var (play, reference) = Functions[function];
        var result = play(a, b);
        // Compared as hexadecimal text so that a failure shows the bits in the form the rows use.
        // A value that looks odd may be right: Sin(3.1415927) is a tiny negative number, as that
        // float lies just above π.
        Assert.Equal(expectedBits.ToString("X8"), BitConverter.SingleToUInt32Bits(result).ToString("X8"));
        // Tests the pinned value itself, not the result, so new bits copied from a wrong
        // implementation would still fail.
        Assert.InRange(UlpsApart(BitConverter.UInt32BitsToSingle(expectedBits), (float)reference(a, b)), 0, 1);
    }

    [Theory]
    // function, lowest and highest input, the second argument's range (Atan2, Pow), logarithmic spacing
    [InlineData("Sin", -2000f, 2000f, 0f, 0f, false)]
    [InlineData("Sin", -1e-3f, 1e-3f, 0f, 0f, false)]
    [InlineData("Cos", -2000f, 2000f, 0f, 0f, false)]
    [InlineData("Tan", -20f, 20f, 0f, 0f, false)]
    [InlineData("Atan", -50f, 50f, 0f, 0f, false)]
    [InlineData("Atan2", -10f, 10f, -10f, 10f, false)]
    [InlineData("Asin", -1f, 1f, 0f, 0f, false)]
    [InlineData("Acos", -1f, 1f, 0f, 0f, false)]
    [InlineData("Exp", -100f, 88f, 0f, 0f, false)]
    [InlineData("Log", 1e-30f, 1e30f, 0f, 0f, true)]
    [InlineData("Log", 0.5f, 2f, 0f, 0f, false)]
    [InlineData("Log2", 1e-6f, 1e6f, 0f, 0f, true)]
    [InlineData("Log10", 1e-6f, 1e6f, 0f, 0f, true)]
    [InlineData("Pow", 0f, 10f, -10f, 10f, false)]
    public void StaysWithinOneUlpOfTheReference(string function, float low, float high, float low2, float high2, bool logarithmic)
    {
        var (play, reference) = Functions[function];
        // The seed is fixed, so each run draws the same inputs and a reported worst case can be
        // found again.
        var draws = new Random(27);
        var worst = 0;
        var worstAt = (0f, 0f);
        for (var i = 0; i < 200_000; i++)
        {
            // Logarithmic spacing gives each power of ten an equal share, about 3,300 draws for
            // each of the 60 between 1e-30 and 1e30; even spacing would put nearly all of them
            // near the top. It needs a low bound above zero.
            var a = logarithmic
                ? (float)Math.Exp(Math.Log(low) + draws.NextDouble() * (Math.Log(high) - Math.Log(low)))
                : (float)(low + (high - low) * draws.NextDouble());
            // A range of 0 to 0 gives 0 for functions of one argument.
            var b = (float)(low2 + (high2 - low2) * draws.NextDouble());
            // Both sides start from the same rounded float, which widens to a double exactly, so
            // the distance holds only the function's own error.
            var apart = UlpsApart(play(a, b), (float)reference(a, b));
            // Keeps the worst case instead of stopping at the first miss, so the message names the
            // input that strays furthest.
            if (apart > worst)
            {
                worst = apart;
                worstAt = (a, b);
            }
        }
        Assert.True(worst <= 1, $"{function}{worstAt} is {worst} units in the last place from the reference");
    }

    /// <summary>
    /// The Exp rows mark the float range: e^89 is past the largest float. e^−103 is about 1.3 times
    /// the smallest positive float and rounds to it, while e^−104 is just under half of it and
    /// rounds to 0. For Atan2 the sign of a zero picks the side: 0 and −0 over −1 give π and −π.
    /// </summary>
    [Theory]
    [InlineData("Sin", float.NaN, 0f, float.NaN)]
    [InlineData("Sin", float.PositiveInfinity, 0f, float.NaN)]
    [InlineData("Sin", -0f, 0f, -0f)]
    [InlineData("Cos", 0f, 0f, 1f)]
    [InlineData("Atan2", 0f, -1f, PlayMath.PI)]
    [InlineData("Atan2", -0f, -1f, -PlayMath.PI)]
    [InlineData("Atan2", -0f, 1f, -0f)]
    [InlineData("Atan2", 0f, 0f, 0f)]
    [InlineData("Atan2", 2f, 0f, PlayMath.PI / 2f)]
    [InlineData("Atan2", float.PositiveInfinity, float.NegativeInfinity, 3f * PlayMath.PI / 4f)]
    [InlineData("Asin", 1.0000001f, 0f, float.NaN)]
    [InlineData("Asin", 1f, 0f, PlayMath.PI / 2f)]
    [InlineData("Acos", -1f, 0f, PlayMath.PI)]
    [InlineData("Exp", 89f, 0f, float.PositiveInfinity)]
    [InlineData("Exp", -103f, 0f, 1e-45f)]
    [InlineData("Exp", -104f, 0f, 0f)]
    [InlineData("Exp", -110.5f, 0f, 0f)]
    [InlineData("Exp", float.NaN, 0f, float.NaN)]
    [InlineData("Exp", float.NegativeInfinity, 0f, 0f)]
    [InlineData("Log", 0f, 0f, float.NegativeInfinity)]
    [InlineData("Log", -1f, 0f, float.NaN)]
    [InlineData("Log", 1f, 0f, 0f)]
    [InlineData("Log", 1e-45f, 0f, -103.27893f)]
    [InlineData("Pow", -2f, 3f, -8f)]
    [InlineData("Pow", -2f, 0.5f, float.NaN)]
    [InlineData("Pow", 0f, -1f, float.PositiveInfinity)]
    [InlineData("Pow", float.NaN, 0f, 1f)]
    [InlineData("Pow", 2f, 10f, 1024f)]
    public void HandlesTheEdges(string function, float a, float b, float expected)
    {
        var result = Functions[function].Play(a, b);
        // Comparing bits tells −0 from 0, which Assert.Equal on floats might let pass. NaN has
        // many bit patterns, so any NaN result is first replaced by float.NaN.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(float.IsNaN(result) ? float.NaN : result));
    }

    [Theory]
    [InlineData(0.0, 10.0)]
    [InlineData(81.0, 10.0)]
    [InlineData(3600.0166666666666, 10.0)]
    [InlineData(86400.5, -7.5)]
    public void PhaseIsTheAngleReducedToOneTurn(double seconds, double rate)
    {
        // For 81 s at a rate of 10 the angle is 810; the nearest whole number of turns is 129, or
        // 810.531, which leaves a phase of about −0.531.
        var phase = PlayMath.Phase(seconds, rate);
        Assert.InRange(phase, -PlayMath.PI, PlayMath.PI);
        // The sine of the reduced phase is the sine of the whole angle, to the float's precision.
        Assert.InRange(PlayMath.Sin(phase) - Math.Sin(seconds * rate), -1e-6, 1e-6);
    }
}
