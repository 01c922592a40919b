namespace Tavrin.Desktop.CommandLine;

/// <summary>
/// Frame times in fixed memory, however long the session: counted in buckets that each cover one percent more than
/// the one below, from a microsecond to well past a second, so the mean is exact and any quantile is within half a
/// percent of the time it stands for.
/// </summary>
public sealed class TimeHistogram
{
    private const double SmallestMs = 0.001;
    private const double Step = 1.01;
    private const int BucketCount = 2100;

    private static readonly double LogStep = Math.Log(Step);

    private readonly long[] buckets = new long[BucketCount];
    private double sum;

    public long Count { get; private set; }

    public double Mean => Count == 0 ? 0 : sum / Count;

    public void Add(double milliseconds)
    {
        Count++;
        sum += milliseconds;
        buckets[Bucket(milliseconds)]++;
    }

    /// <summary>The time below which a share <paramref name="q"/> (0 to 1) of the frames fell; 0 with no frames.</summary>
    public double Quantile(double q)
    {
        if (Count == 0)
        {
            return 0;
        }
        // The same rank a sorted list of every frame would be read at.
        var rank = Math.Min(Count - 1, (long)(Count * q));
        long seen = 0;
        for (var i = 0; i < BucketCount; i++)
        {
            seen += buckets[i];
            if (seen > rank)
            {
                return i == 0 ? SmallestMs : SmallestMs * Math.Pow(Step, i - 0.5);
            }
        }
        return SmallestMs * Math.Pow(Step, BucketCount - 1);
    }

    private static int Bucket(double milliseconds)
    {
        if (!(milliseconds > SmallestMs))
        {
            return 0;
        }
        return Math.Min(BucketCount - 1, 1 + (int)(Math.Log(milliseconds / SmallestMs) / LogStep));
    }
}
