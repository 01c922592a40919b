namespace Tavrin.Engine.Scene;

/// <summary>
/// The listeners of an event that components join and leave as they are switched on and off, kept in a list that
/// joining and leaving do not allocate (a multicast delegate is rebuilt at every <c>+=</c> and <c>-=</c>). It
/// behaves as a multicast delegate does: listeners are called in the order they joined, a listener that joined
/// twice is called twice and leaves once at a time from the end, and a call goes to the listeners there were when
/// it began, whoever joins or leaves meanwhile.
/// </summary>
public sealed class ListenerList
{
    private Action[] items = Array.Empty<Action>();
    private int count;
    // Calls under way: they walk the array as it was, so a change meanwhile goes to a copy.
    private int calling;

    public int Count => count;

    public void Add(Action? listener)
    {
        if (listener is null)
        {
            return;
        }
        Own(count + 1);
        items[count++] = listener;
    }

    /// <summary>Takes out the last listener equal to <paramref name="listener"/>; one not listening is ignored.</summary>
    public void Remove(Action? listener)
    {
        if (listener is null)
        {
            return;
        }
        for (var i = count - 1; i >= 0; i--)
        {
            if (items[i].Equals(listener))
            {
                Own(count);
                Array.Copy(items, i + 1, items, i, count - i - 1);
                items[--count] = null!;
                return;
            }
        }
    }

    public void Clear()
    {
        items = Array.Empty<Action>();
        count = 0;
    }

    /// <summary>Calls every listener in order; an exception ends the call there, as it would a delegate's.</summary>
    public void Invoke()
    {
        var list = items;
        var n = count;
        if (n == 0)
        {
            return;
        }
        calling++;
        try
        {
            for (var i = 0; i < n; i++)
            {
                list[i]();
            }
        }
        finally
        {
            calling--;
        }
    }

    private void Own(int needed)
    {
        if (calling > 0 || needed > items.Length)
        {
            var copy = new Action[Math.Max(needed, calling > 0 ? items.Length : Math.Max(4, items.Length * 2))];
            Array.Copy(items, copy, count);
            items = copy;
        }
    }
}
