/*
 * Sample finds the lattice cell around a point, hashes its four corners through a fixed
 * permutation table to pick a gradient for each, and blends the corner contributions with faded
 * weights. The table is built once and only read afterwards, so equal coordinates give equal
 * results.
 */
namespace Tavrin.Engine.Mathematics;

/// <summary>Two-dimensional gradient noise with values in about [0, 1], smooth in both coordinates.</summary>
public static class PerlinNoise
{
    private static readonly int[] permutation = BuildPermutation();

    public static float Sample(float x, float y)
    {
        // Floor, not a plain cast, keeps the fraction in the cell for negatives: -0.25 gives cell
        // -1 and fraction 0.75.
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var xf = x - xi;
        var yf = y - yi;
        var u = Fade(xf);
        var v = Fade(yf);
        var aa = Hash(xi, yi);
        var ab = Hash(xi, yi + 1);
        var ba = Hash(xi + 1, yi);
        var bb = Hash(xi + 1, yi + 1);
        var x1 = Lerp(Gradient(aa, xf, yf), Gradient(ba, xf - 1f, yf), u);
        var x2 = Lerp(Gradient(ab, xf, yf - 1f), Gradient(bb, xf - 1f, yf - 1f), u);
        // The raw value lies in about [-0.71, 0.71]; map it onto about [0, 1].
        var value = Lerp(x1, x2, v) * 0.7071f + 0.5f;
        return Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Masking with 255 wraps negative cells into the table too (-1 becomes 255), so the pattern
    /// repeats every 256 units.
    /// </summary>
    private static int Hash(int x, int y) => permutation[(permutation[x & 255] + y) & 255];

    /// <summary>
    /// Slope is zero at 0 and 1, which hides seams between cells.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Gradient(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static int[] BuildPermutation()
    {
        // A fixed shuffle, so the noise is the same on every run and machine.
        var table = new int[256];
        for (var i = 0; i < 256; i++)
        {
            table[i] = i;
        }
        // Must be nonzero, since xorshift would stay at zero forever.
        var state = 0x2545F491u;
        for (var i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var j = (int)(state % (uint)(i + 1));
            (table[i], table[j]) = (table[j], table[i]);
        }
        return table;
    }
}
