using System.Collections.Concurrent;
using System.Globalization;

namespace Tavrin.ServerBench;

/// <summary>Latency samples of one kind, gathered from many threads, summarised as percentiles.</summary>
public sealed class Latencies
{
    private ConcurrentBag<double> samples = new();

    public int Count => samples.Count;

    public void Add(TimeSpan elapsed) => samples.Add(elapsed.TotalMilliseconds);

    /// <summary>Forgets the samples so far (those of a warm-up).</summary>
    public void Clear()
    {
        samples = new ConcurrentBag<double>();
    }

    public string Summary()
    {
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        if (sorted.Length == 0)
        {
            return "no samples";
        }
        string At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))].ToString("0.00", CultureInfo.InvariantCulture);
        return $"n={sorted.Length} p50={At(0.50)} ms p90={At(0.90)} ms p99={At(0.99)} ms max={sorted[^1].ToString("0.00", CultureInfo.InvariantCulture)} ms";
    }
}
