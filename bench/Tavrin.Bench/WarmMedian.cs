using System.Diagnostics;

namespace Tavrin.Bench;

/// <summary>The median wall time of a few runs of something already warmed up.</summary>
public static class WarmMedian
{
    public const int Runs = 7;

    /// <summary>The median of <see cref="Runs"/> runs of <paramref name="run"/>, in milliseconds.</summary>
    public static double Of(Action run)
    {
        var times = new double[Runs];
        for (var i = 0; i < Runs; i++)
        {
            var watch = Stopwatch.StartNew();
            run();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Runs / 2];
    }
}
