using System.Globalization;

namespace Tavrin.Engine.Text;

/// <summary>
/// The decimal texts of whole numbers, for counters that change every few frames on screen (a run's distance, its
/// kills): those from 0 to <see cref="Kept"/> - 1 are made once, all together on a worker when <see cref="Prepare"/>
/// is first called, and handed out again from then on, so a counter ticking up makes no new text. A counter past them
/// (the kills of a long run) finds the texts of its stretch of <see cref="BlockSize"/> numbers made on a worker too,
/// and the next stretch's made before it gets there; a few stretches are kept. Until a table is ready, and for a
/// negative number, the text is made as usual.
/// </summary>
public static class NumberText
{
    /// <summary>How many numbers, from 0, have a kept text.</summary>
    public const int Kept = 65536;

    private static string[]? table;
    private static int preparing;

    /// <summary>Starts making the kept texts on a worker, once; later calls do nothing.</summary>
    public static void Prepare()
    {
        if (Interlocked.Exchange(ref preparing, 1) != 0)
        {
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            var texts = new string[Kept];
            for (var i = 0; i < texts.Length; i++)
            {
                texts[i] = i.ToString(CultureInfo.InvariantCulture);
            }
            Volatile.Write(ref table, texts);
        }, null);
    }

    /// <summary>How many numbers a stretch past <see cref="Kept"/> holds.</summary>
    public const int BlockSize = 4096;

    private sealed record Block(long Start, string[] Texts);

    private static readonly Block?[] far = new Block?[4];
    private static int nextFarSlot;
    private static long making = -1;

    /// <summary>The decimal text of <paramref name="value"/>.</summary>
    public static string Of(long value)
    {
        if (value >= 0 && value < Kept)
        {
            var texts = Volatile.Read(ref table);
            return texts is not null ? texts[value] : value.ToString(CultureInfo.InvariantCulture);
        }
        if (value < 0 || value > long.MaxValue - 2 * BlockSize)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }
        var start = value - value % BlockSize;
        var found = Find(start);
        if (value - start >= BlockSize / 2 && Find(start + BlockSize) is null)
        {
            MakeOnWorker(start + BlockSize);
        }
        if (found is not null)
        {
            return found.Texts[value - start];
        }
        MakeOnWorker(start);
        return value.ToString(CultureInfo.InvariantCulture);
    }

    private static Block? Find(long start)
    {
        for (var i = 0; i < far.Length; i++)
        {
            if (Volatile.Read(ref far[i]) is { } block && block.Start == start)
            {
                return block;
            }
        }
        return null;
    }

    // One stretch is made at a time; a request while one is being made waits for a later call.
    private static void MakeOnWorker(long start)
    {
        if (Interlocked.CompareExchange(ref making, start, -1) != -1)
        {
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static start =>
        {
            var texts = new string[BlockSize];
            for (var i = 0; i < texts.Length; i++)
            {
                texts[i] = (start + i).ToString(CultureInfo.InvariantCulture);
            }
            var slot = (Interlocked.Increment(ref nextFarSlot) & int.MaxValue) % far.Length;
            Volatile.Write(ref far[slot], new Block(start, texts));
            Volatile.Write(ref making, -1);
        }, start, preferLocal: false);
    }
}
