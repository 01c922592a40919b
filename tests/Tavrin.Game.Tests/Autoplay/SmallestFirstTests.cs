namespace Tavrin.Game.Tests.Autoplay;

public class SmallestFirstTests
{
    // Items carry a key and a label, so a tie settled another way than the sort settles it shows.
    private readonly record struct Item(float Key, int Label);

    [Theory]
    [InlineData(1, 50, 1000)]   // keys seldom equal
    [InlineData(2, 50, 8)]      // many ties, at the cut and among the kept
    [InlineData(3, 4, 3)]       // just over the cut, ties likely
    [InlineData(4, 3, 100)]     // no more than the cut: left as it is
    [InlineData(5, 200, 40)]
    public void LeavesWhatASortAndACutWouldLeave(int seed, int length, int distinctKeys)
    {
        var random = new Random(seed);
        var cut = new SmallestFirst<Item>(3, item => item.Key);
        for (var round = 0; round < 200; round++)
        {
            var items = Enumerable.Range(0, length).Select(i => new Item(random.Next(distinctKeys) * 0.5f, i)).ToList();
            var expected = new List<Item>(items);
            if (expected.Count > 3)
            {
                expected.Sort((a, b) => a.Key.CompareTo(b.Key));
                expected.RemoveRange(3, expected.Count - 3);
            }

            cut.Keep(items);

            Assert.Equal(expected, items);
        }
    }
}
