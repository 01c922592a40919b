namespace Tavrin.Engine.Mathematics;

/// <summary>
/// The maths that play uses (everything that moves, spawns, hits or scores), giving the same bits on every machine,
/// operating system and C runtime. The platform's <see cref="MathF"/> and <see cref="Math"/> sine, arc tangent,
/// exponential and the rest come from the C runtime or the processor and may differ in the last bit from one
/// platform to the next; a replay played again on another platform then parts from the recording. Every function here is
/// built from IEEE basic operations alone (add, subtract, multiply, divide, square root and exact rounding), worked in
/// double precision and rounded once to a float, so each result is within one unit in the last place of the true
/// value over the ranges play uses, and bit for bit the same everywhere. Nothing here multiplies and adds in one
/// fused step: C# never fuses a scalar <c>a * b + c</c> by itself, and no fused call is made.
/// </summary>
public static class PlayMath
{
    public const float PI = 3.14159265f;
    public const float Tau = 6.28318531f;

    private const double TwoPi = 6.283185307179586;
    private const double HalfPi = 1.5707963267948966;
    private const double QuarterPi = 0.7853981633974483;
    private const double TwoOverPi = 0.6366197723675814;
    private const double DegreesToRadians = 0.017453292519943295;

    // π/2 in three parts, the first two with 33 significant bits, so k times either is exact for |k| < 2^20: the
    // reduction x − k·π/2 then keeps its accuracy for |x| up to about 1.6 million.
    private const double HalfPi1 = 1.5707963267341256;
    private const double HalfPi2 = 6.077100506303966e-11;
    private const double HalfPi3 = 2.0222662487959506e-21;

    // ln 2 in two parts, the first with 32 significant bits, so k times it is exact for every k an exponential meets.
    private const double Ln2Hi = 0.6931471806019545;
    private const double Ln2Lo = -4.2009150726810846e-11;
    private const double Ln2 = 0.6931471805599453;
    private const double InvLn2 = 1.4426950408889634;
    private const double InvLn10 = 0.43429448190325176;

    /// <summary>The sine of <paramref name="radians"/>.</summary>
    public static float Sin(float radians)
    {
        SinCosCore(radians, out var s, out _);
        return (float)s;
    }

    /// <summary>The cosine of <paramref name="radians"/>.</summary>
    public static float Cos(float radians)
    {
        SinCosCore(radians, out _, out var c);
        return (float)c;
    }

    /// <summary>The sine and the cosine of <paramref name="radians"/>, from one argument reduction.</summary>
    public static (float Sin, float Cos) SinCos(float radians)
    {
        SinCosCore(radians, out var s, out var c);
        return ((float)s, (float)c);
    }

    /// <summary>The tangent of <paramref name="radians"/>.</summary>
    public static float Tan(float radians)
    {
        SinCosCore(radians, out var s, out var c);
        return (float)(s / c);
    }

    /// <summary>
    /// <paramref name="cycles"/> of a wave that turns at <paramref name="radiansPerSecond"/>, as an angle in [−π, π]:
    /// a phase taken from the game clock's seconds and reduced in double precision, so a sine of it keeps its accuracy
    /// however long the game has run.
    /// </summary>
    public static float Phase(double seconds, double radiansPerSecond)
    {
        var angle = seconds * radiansPerSecond;
        if (double.IsNaN(angle) || double.IsInfinity(angle))
        {
            return float.NaN;
        }
        return (float)(angle - Math.Round(angle / TwoPi) * TwoPi);
    }

    /// <summary>The angle in radians, in [−π, π], from the positive x axis to the point (x, y).</summary>
    public static float Atan2(float y, float x) => (float)Atan2Core(y, x);

    /// <summary>The arc tangent of <paramref name="value"/>, in (−π/2, π/2).</summary>
    public static float Atan(float value) => (float)AtanCore(value);

    /// <summary>The arc sine of <paramref name="value"/>, in [−π/2, π/2]; not a number outside [−1, 1].</summary>
    public static float Asin(float value)
    {
        if (!(Math.Abs(value) <= 1f))
        {
            return float.NaN;
        }
        double v = value;
        return (float)Atan2Core(v, Math.Sqrt((1.0 - v) * (1.0 + v)));
    }

    /// <summary>The arc cosine of <paramref name="value"/>, in [0, π]; not a number outside [−1, 1].</summary>
    public static float Acos(float value)
    {
        if (!(Math.Abs(value) <= 1f))
        {
            return float.NaN;
        }
        double v = value;
        return (float)Atan2Core(Math.Sqrt((1.0 - v) * (1.0 + v)), v);
    }

    /// <summary>e raised to <paramref name="value"/>.</summary>
    // Below −110 the answer (under 2e−48) is closer to 0 than to the smallest float, so it rounds to 0 without the
    // series: the pilot weighs every far threat this way many times a look. Not a number still goes the long way.
    public static float Exp(float value) => value < ExpFloatUnderflow ? 0f : (float)ExpCore(value);

    private const float ExpFloatUnderflow = -110f;

    /// <summary>The natural logarithm of <paramref name="value"/>: −∞ at 0, not a number below it.</summary>
    public static float Log(float value) => (float)LogCore(value);

    /// <summary>The base-2 logarithm of <paramref name="value"/>.</summary>
    public static float Log2(float value) => (float)(LogCore(value) / Ln2);

    /// <summary>The base-10 logarithm of <paramref name="value"/>.</summary>
    public static float Log10(float value) => (float)(LogCore(value) * InvLn10);

    /// <summary>
    /// <paramref name="x"/> raised to <paramref name="y"/>. A negative base takes whole powers only (its sign by
    /// their parity) and gives not a number for the rest; anything to the power 0 is 1, and 1 to any power is 1.
    /// </summary>
    public static float Pow(float x, float y)
    {
        if (y == 0f || x == 1f)
        {
            return 1f;
        }
        if (float.IsNaN(x) || float.IsNaN(y))
        {
            return float.NaN;
        }
        double b = x;
        double e = y;
        var negative = false;
        if (b < 0.0)
        {
            if (Math.Floor(e) != e)
            {
                return float.NaN;
            }
            // Whole floats this large are all even.
            negative = Math.Abs(e) < 9007199254740992.0 && Math.Abs(e % 2.0) == 1.0;
            b = -b;
        }
        double result;
        if (b == 0.0)
        {
            result = e > 0.0 ? 0.0 : double.PositiveInfinity;
        }
        else if (double.IsPositiveInfinity(b))
        {
            result = e > 0.0 ? double.PositiveInfinity : 0.0;
        }
        else
        {
            result = ExpCore(e * LogCore(b));
        }
        return (float)(negative ? -result : result);
    }

    /// <summary>A rotation of <paramref name="degrees"/> in radians, as play turns its angles.</summary>
    public static float ToRadians(float degrees) => (float)(degrees * DegreesToRadians);

    /// <summary>An angle of <paramref name="radians"/> in degrees.</summary>
    public static float ToDegrees(float radians) => (float)(radians / DegreesToRadians);

    // The sine and cosine in double precision: x less the nearest multiple k of π/2 leaves r in [−π/4, π/4], where
    // the Taylor series converge fast; k's quarter turn then picks which of them, and which sign, each answer takes.
    private static void SinCosCore(double x, out double sin, out double cos)
    {
        if (double.IsNaN(x) || double.IsInfinity(x))
        {
            sin = double.NaN;
            cos = double.NaN;
            return;
        }
        double r;
        long quadrant;
        if (Math.Abs(x) <= QuarterPi)
        {
            r = x;
            quadrant = 0;
        }
        else
        {
            var k = Math.Round(x * TwoOverPi);
            r = x - k * HalfPi1 - k * HalfPi2 - k * HalfPi3;
            quadrant = (long)(k % 4.0);
            if (quadrant < 0)
            {
                quadrant += 4;
            }
        }
        var s = SinSeries(r);
        var c = CosSeries(r);
        switch (quadrant)
        {
            case 0:
                sin = s;
                cos = c;
                break;
            case 1:
                sin = c;
                cos = -s;
                break;
            case 2:
                sin = -s;
                cos = -c;
                break;
            default:
                sin = -c;
                cos = s;
                break;
        }
    }

    // sin r = r − r³/3! + r⁵/5! − …, to r¹³/13!: for |r| ≤ π/4 the first term left out is below 10⁻¹³ of the sum,
    // far inside the half unit a float's rounding allows.
    private static double SinSeries(double r)
    {
        if (r == 0.0)
        {
            // Keeps the sign of a zero.
            return r;
        }
        var z = r * r;
        var p = 1.0 / 6227020800.0;
        p = p * z - 1.0 / 39916800.0;
        p = p * z + 1.0 / 362880.0;
        p = p * z - 1.0 / 5040.0;
        p = p * z + 1.0 / 120.0;
        p = p * z - 1.0 / 6.0;
        return r + r * z * p;
    }

    // cos r = 1 − r²/2! + r⁴/4! − …, to r¹⁴/14!.
    private static double CosSeries(double r)
    {
        var z = r * r;
        var p = -1.0 / 87178291200.0;
        p = p * z + 1.0 / 479001600.0;
        p = p * z - 1.0 / 3628800.0;
        p = p * z + 1.0 / 40320.0;
        p = p * z - 1.0 / 720.0;
        p = p * z + 1.0 / 24.0;
        return 1.0 - 0.5 * z + z * z * p;
    }

    private static double Atan2Core(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return double.NaN;
        }
        if (y == 0.0)
        {
            // The sign of a zero says which side of the x axis the point lies on.
            if (x > 0.0 || (x == 0.0 && !double.IsNegative(x)))
            {
                return y;
            }
            return double.IsNegative(y) ? -Math.PI : Math.PI;
        }
        if (x == 0.0)
        {
            return y > 0.0 ? HalfPi : -HalfPi;
        }
        if (double.IsInfinity(x) || double.IsInfinity(y))
        {
            var ax = double.IsInfinity(x) ? (x > 0.0 ? 0.0 : Math.PI) : HalfPi;
            if (double.IsInfinity(x) && double.IsInfinity(y))
            {
                ax = x > 0.0 ? QuarterPi : 3.0 * QuarterPi;
            }
            return y > 0.0 ? ax : -ax;
        }
        var ay = Math.Abs(y);
        var bx = Math.Abs(x);
        // The angle of (|x|, |y|) in [0, π/2], from the smaller over the larger so the arc tangent's argument is at most 1.
        var a = ay <= bx ? AtanSmall(ay / bx) : HalfPi - AtanSmall(bx / ay);
        if (x < 0.0)
        {
            a = Math.PI - a;
        }
        return y < 0.0 ? -a : a;
    }

    private static double AtanCore(double t)
    {
        if (double.IsNaN(t) || t == 0.0)
        {
            return t;
        }
        var a = Math.Abs(t);
        var result = a <= 1.0 ? AtanSmall(a) : HalfPi - AtanSmall(1.0 / a);
        return t < 0.0 ? -result : result;
    }

    // The arc tangent of t in [0, 1]. Halving the angle twice, atan t = 2·atan(t / (1 + √(1 + t²))), leaves an argument
    // of at most tan(π/16) ≈ 0.199, where t − t³/3 + t⁵/5 − … to t²⁵/25 is good to below 10⁻¹⁷.
    private static double AtanSmall(double t)
    {
        t /= 1.0 + Math.Sqrt(1.0 + t * t);
        t /= 1.0 + Math.Sqrt(1.0 + t * t);
        var z = t * t;
        var p = 1.0 / 25.0;
        p = p * z - 1.0 / 23.0;
        p = p * z + 1.0 / 21.0;
        p = p * z - 1.0 / 19.0;
        p = p * z + 1.0 / 17.0;
        p = p * z - 1.0 / 15.0;
        p = p * z + 1.0 / 13.0;
        p = p * z - 1.0 / 11.0;
        p = p * z + 1.0 / 9.0;
        p = p * z - 1.0 / 7.0;
        p = p * z + 1.0 / 5.0;
        p = p * z - 1.0 / 3.0;
        return 4.0 * (t + t * z * p);
    }

    // e^x = 2^k · e^r with k the nearest whole number to x / ln 2 and |r| ≤ ln 2 / 2; e^r by its series to r¹¹/11!, whose
    // first term left out is below 10⁻¹³ of the sum.
    private static double ExpCore(double x)
    {
        if (double.IsNaN(x))
        {
            return double.NaN;
        }
        if (x > 709.0)
        {
            return double.PositiveInfinity;
        }
        if (x < -745.0)
        {
            return 0.0;
        }
        var k = Math.Round(x * InvLn2);
        var r = x - k * Ln2Hi - k * Ln2Lo;
        var p = 1.0 / 39916800.0;
        p = p * r + 1.0 / 3628800.0;
        p = p * r + 1.0 / 362880.0;
        p = p * r + 1.0 / 40320.0;
        p = p * r + 1.0 / 5040.0;
        p = p * r + 1.0 / 720.0;
        p = p * r + 1.0 / 120.0;
        p = p * r + 1.0 / 24.0;
        p = p * r + 1.0 / 6.0;
        p = p * r + 0.5;
        var er = 1.0 + r + r * r * p;
        return ScaleByPowerOfTwo(er, (int)k);
    }

    // ln x = e·ln 2 + ln m with x = m·2^e and m in [√½, √2); ln m = 2·atanh s with s = (m − 1)/(m + 1), |s| ≤ 0.172,
    // by the series 2(s + s³/3 + s⁵/5 + …) to s²³/23.
    private static double LogCore(double x)
    {
        if (double.IsNaN(x) || x < 0.0)
        {
            return double.NaN;
        }
        if (x == 0.0)
        {
            return double.NegativeInfinity;
        }
        if (double.IsPositiveInfinity(x))
        {
            return x;
        }
        var exponent = 0;
        if (x < 2.2250738585072014E-308)
        {
            // A subnormal: bring it into the normal range first.
            x *= 18014398509481984.0;
            exponent = -54;
        }
        var bits = BitConverter.DoubleToInt64Bits(x);
        exponent += (int)((bits >> 52) & 0x7FF) - 1023;
        var m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > 1.4142135623730951)
        {
            m *= 0.5;
            exponent++;
        }
        var s = (m - 1.0) / (m + 1.0);
        var z = s * s;
        var p = 1.0 / 23.0;
        p = p * z + 1.0 / 21.0;
        p = p * z + 1.0 / 19.0;
        p = p * z + 1.0 / 17.0;
        p = p * z + 1.0 / 15.0;
        p = p * z + 1.0 / 13.0;
        p = p * z + 1.0 / 11.0;
        p = p * z + 1.0 / 9.0;
        p = p * z + 1.0 / 7.0;
        p = p * z + 1.0 / 5.0;
        p = p * z + 1.0 / 3.0;
        var lnM = 2.0 * (s + s * z * p);
        return exponent * Ln2Hi + (lnM + exponent * Ln2Lo);
    }

    // value · 2^k, exactly, by multiplying by powers of two made from their bits (in two steps where 2^k alone would
    // leave the range of doubles).
    private static double ScaleByPowerOfTwo(double value, int k)
    {
        while (k > 1023)
        {
            value *= 8.98846567431158E+307;
            k -= 1023;
        }
        while (k < -1022)
        {
            // 2^−969 keeps the product normal until the last step, so only that one rounds.
            value *= 2.0041683600089728E-292;
            k += 969;
        }
        return value * BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);
    }
}
