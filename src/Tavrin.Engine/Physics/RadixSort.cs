namespace Tavrin.Engine.Physics;

/// <summary>
/// Sorts whole numbers that are not negative, a byte at a time from the lowest, passing over the bytes in which
/// they all agree: a step's new pairs of small indexes take a few passes, in time that grows with their count alone.
/// Each key carries a number along with it.
/// </summary>
internal sealed class RadixSort
{
    private readonly int[] counts = new int[256];
    private long[] spare = Array.Empty<long>();
    private int[] spareItems = Array.Empty<int>();

    /// <summary>
    /// Sorts the first <paramref name="count"/> of <paramref name="values"/> in place, and the first
    /// <paramref name="count"/> of <paramref name="items"/> with them.
    /// </summary>
    public void Sort(long[] values, int[] items, int count)
    {
        if (count < 64)
        {
            Array.Sort(values, items, 0, count);
            return;
        }
        if (spare.Length < count)
        {
            spare = new long[Math.Max(count, spare.Length * 2)];
            spareItems = new int[spare.Length];
        }
        long any = 0, all = -1;
        for (var i = 0; i < count; i++)
        {
            any |= values[i];
            all &= values[i];
        }
        var from = values;
        var to = spare;
        var fromItems = items;
        var toItems = spareItems;
        for (var shift = 0; shift < 64; shift += 8)
        {
            if ((((any ^ all) >> shift) & 0xFF) == 0)
            {
                // Every value has the same byte here.
                continue;
            }
            Array.Clear(counts);
            for (var i = 0; i < count; i++)
            {
                counts[(int)((from[i] >> shift) & 0xFF)]++;
            }
            var total = 0;
            for (var b = 0; b < 256; b++)
            {
                var c = counts[b];
                counts[b] = total;
                total += c;
            }
            for (var i = 0; i < count; i++)
            {
                var value = from[i];
                var at = counts[(int)((value >> shift) & 0xFF)]++;
                to[at] = value;
                toItems[at] = fromItems[i];
            }
            (from, to) = (to, from);
            (fromItems, toItems) = (toItems, fromItems);
        }
        if (from != values)
        {
            Array.Copy(from, values, count);
            Array.Copy(fromItems, items, count);
        }
    }
}
