using Tavrin.Engine.Physics;

namespace Tavrin.Engine.Tests.Physics;

public class ContactTableTests
{
    [Theory]
    [InlineData(40, 1)]
    [InlineData(3000, 2)]
    public void KeepsWhatADictionaryKeepsThroughAddsAndRemovals(int range, int seed)
    {
        // Keys from a narrow range, so runs of neighbours form, wrap round the table's end and lose members from
        // their middle; and the table grows while full of holes left by removals.
        var random = new Random(seed);
        var table = new ContactTable();
        var expected = new Dictionary<long, int>();
        for (var op = 0; op < 20000; op++)
        {
            var key = ((long)random.Next(1, range) << 32) | (uint)random.Next(1, range);
            if (random.Next(3) == 0)
            {
                table.Remove(key);
                expected.Remove(key);
                continue;
            }
            ref var value = ref table.GetOrAdd(key, out var exists);
            Assert.Equal(expected.ContainsKey(key), exists);
            if (!exists)
            {
                value = op;
                expected[key] = op;
            }
            Assert.Equal(expected[key], value);
        }
        Assert.Equal(expected.Count, table.Count);
        foreach (var (key, value) in expected)
        {
            Assert.Equal(value, table.GetOrAdd(key, out var exists));
            Assert.True(exists);
        }
        Assert.False(GetOrAddExists(table, (long)range << 32 | 7u));
        table.Clear();
        Assert.Equal(0, table.Count);
        Assert.False(GetOrAddExists(table, expected.Keys.First()));
    }

    private static bool GetOrAddExists(ContactTable table, long key)
    {
        table.GetOrAdd(key, out var exists);
        return exists;
    }
}
