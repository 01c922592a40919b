using Tavrin.Engine.Physics;

namespace Tavrin.Engine.Tests.Physics;

public class RadixSortTests
{
    [Theory]
    [InlineData(10, 1000L)]
    [InlineData(5000, 4000L)]
    [InlineData(3000, 1L << 40)]
    [InlineData(2000, long.MaxValue)]
    public void SortsAsArraySortDoesAndCarriesEachKeysNumber(int count, long below)
    {
        // Pairs of indexes below a bound (both halves vary), some repeated, with bytes all share in the narrow
        // cases; the array is longer than the part sorted.
        var random = new Random(count);
        var values = new long[count + 5];
        for (var i = 0; i < values.Length; i++)
        {
            var high = random.NextInt64(below) & 0x7FFFFFFF;
            var low = random.NextInt64(below) & 0xFFFFFFFF;
            values[i] = random.Next(4) == 0 && i > 0 ? values[i - 1] : high << 32 | low;
        }
        var items = Enumerable.Range(0, values.Length).ToArray();
        var expected = values.ToArray();
        Array.Sort(expected, 0, count);
        var before = values.ToArray();

        new RadixSort().Sort(values, items, count);

        Assert.Equal(expected, values);
        Assert.Equal(before[count..], values[count..]);
        Assert.Equal(Enumerable.Range(count, 5), items[count..]);
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(before[items[i]], values[i]);
        }
    }
}
