namespace Tavrin.Server.Scores;

/// <summary>Cuts a range of whole scores into a few bars of one round width (1, 2 or 5 times a power of ten), the first starting at a multiple of it.</summary>
public static class ScoreBuckets
{
    /// <summary>The bars that cover <paramref name="lowest"/> to <paramref name="highest"/>, at most <paramref name="most"/> of them.</summary>
    public static IReadOnlyList<(long From, long To)> Cover(long lowest, long highest, int most)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(most, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(highest, lowest);
        long width = 1;
        for (var power = 1L; ; power *= 10)
        {
            var found = false;
            foreach (var step in new[] { 1L, 2L, 5L })
            {
                width = step * power;
                if (highest / width - lowest / width + 1 <= most)
                {
                    found = true;
                    break;
                }
            }
            if (found)
            {
                break;
            }
        }
        var bars = new List<(long, long)>();
        for (var from = lowest / width * width; from <= highest; from += width)
        {
            bars.Add((from, from + width - 1));
        }
        return bars;
    }
}
