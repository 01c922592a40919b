namespace Tavrin.Engine.Physics;

/// <summary>
/// The touching contacts by their pair key (the older collider's number in the high half, the newer's in the low
/// half), each to its slot: open addressing with linear probing, kept at most half full, and a removal that moves
/// the entries after it back, so no marker is left behind and a search stops at the first empty place. A key is
/// never 0, since collider numbers start at 1.
/// </summary>
internal sealed class ContactTable
{
    private long[] keys = new long[64];
    private int[] values = new int[64];
    private int mask = 63;
    private int shift = 58;

    public int Count { get; private set; }

    /// <summary>The slot of <paramref name="key"/>, to be set by the caller when the key was not there.</summary>
    public ref int GetOrAdd(long key, out bool exists)
    {
        if (2 * (Count + 1) > keys.Length)
        {
            Grow();
        }
        var at = Home(key);
        while (true)
        {
            var found = keys[at];
            if (found == key)
            {
                exists = true;
                return ref values[at];
            }
            if (found == 0)
            {
                keys[at] = key;
                Count++;
                exists = false;
                return ref values[at];
            }
            at = (at + 1) & mask;
        }
    }

    public void Remove(long key)
    {
        var at = Home(key);
        while (keys[at] != key)
        {
            if (keys[at] == 0)
            {
                return;
            }
            at = (at + 1) & mask;
        }
        Count--;
        // Entries further along the run move back into the hole when the hole lies between their home and them.
        var hole = at;
        while (true)
        {
            at = (at + 1) & mask;
            var key2 = keys[at];
            if (key2 == 0)
            {
                break;
            }
            var home = Home(key2);
            if (((at - home) & mask) >= ((at - hole) & mask))
            {
                keys[hole] = key2;
                values[hole] = values[at];
                hole = at;
            }
        }
        keys[hole] = 0;
    }

    public void Clear()
    {
        Array.Clear(keys);
        Count = 0;
    }

    private int Home(long key)
    {
        // Fibonacci hashing: the top bits of the key times 2^64 over the golden ratio.
        return (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> shift);
    }

    private void Grow()
    {
        var oldKeys = keys;
        var oldValues = values;
        keys = new long[oldKeys.Length * 2];
        values = new int[oldKeys.Length * 2];
        mask = keys.Length - 1;
        shift--;
        for (var i = 0; i < oldKeys.Length; i++)
        {
            if (oldKeys[i] != 0)
            {
                var at = Home(oldKeys[i]);
                while (keys[at] != 0)
                {
                    at = (at + 1) & mask;
                }
                keys[at] = oldKeys[i];
                values[at] = oldValues[i];
            }
        }
    }
}
