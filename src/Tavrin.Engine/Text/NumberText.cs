using System.Globalization;

namespace Tavrin.Engine.Text;

/// <summary>
/// The decimal texts of whole numbers, for counters that change every few frames on screen (a run's distance, its
/// kills): those from 0 to <see cref="Kept"/> - 1 are made once, all together on a worker when <see cref="Prepare"/>
/// is first called, and handed out again from then on, so a counter ticking up makes no new text. Until the table is
/// ready, and for any other number, the text is made as usual.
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

    /// <summary>The decimal text of <paramref name="value"/>.</summary>
    public static string Of(long value)
    {
        var texts = Volatile.Read(ref table);
        return texts is not null && value >= 0 && value < Kept ? texts[value] : value.ToString(CultureInfo.InvariantCulture);
    }
}
