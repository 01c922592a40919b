namespace Tavrin.Game.Autoplay;

/// <summary>
/// Cuts a list down to its few items of smallest key, smallest first: the list a sort by key and a cut would leave.
/// One pass finds them; when their keys are all different from each other and from the rest that is the only answer a
/// sort can give, and otherwise (a tie) the list is sorted after all, so ties settle as the sort settles them. A list
/// of no more than that many is left as it is.
/// </summary>
internal sealed class SmallestFirst<T>
{
    private readonly Func<T, float> key;
    private readonly Comparison<T> order;
    private readonly T[] kept;
    private readonly float[] keys;

    public SmallestFirst(int count, Func<T, float> key)
    {
        this.key = key;
        order = (a, b) => key(a).CompareTo(key(b));
        kept = new T[count];
        keys = new float[count];
    }

    public void Keep(List<T> items)
    {
        var count = kept.Length;
        if (items.Count <= count)
        {
            return;
        }
        var filled = 0;
        var tie = false;
        for (var i = 0; i < items.Count && !tie; i++)
        {
            var k = key(items[i]);
            if (float.IsNaN(k))
            {
                tie = true;
                break;
            }
            if (filled == count && k > keys[count - 1])
            {
                continue;
            }
            var at = filled < count ? filled : count - 1;
            for (var j = 0; j < filled; j++)
            {
                if (keys[j] == k)
                {
                    tie = true;
                }
            }
            // Slide the larger ones up one place; the largest falls off when all places are taken.
            while (at > 0 && keys[at - 1] > k)
            {
                keys[at] = keys[at - 1];
                kept[at] = kept[at - 1];
                at--;
            }
            keys[at] = k;
            kept[at] = items[i];
            if (filled < count)
            {
                filled++;
            }
        }
        if (tie)
        {
            items.Sort(order);
            items.RemoveRange(count, items.Count - count);
            return;
        }
        items.Clear();
        for (var j = 0; j < count; j++)
        {
            items.Add(kept[j]);
            kept[j] = default!;
        }
    }
}
