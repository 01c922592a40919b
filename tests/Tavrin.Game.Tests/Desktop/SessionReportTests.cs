using Tavrin.Desktop;

namespace Tavrin.Game.Tests.Desktop;

/// <summary>The session report over a long session: its figures stay right and what it keeps per frame stays bounded.</summary>
public class SessionReportTests
{
    [Fact]
    public void AMillionFramesCostNoMemoryAndStillGiveTheMeanMedianAndP99()
    {
        using var game = new GameHarness();
        var report = new SessionReport();
        var random = new Random(7);
        var times = new double[1_000_000];
        for (var i = 0; i < times.Length; i++)
        {
            // Mostly quick frames with a slow tail, as a busy run has them.
            times[i] = random.Next(100) == 0 ? 2 + 8 * random.NextDouble() : 0.05 + 0.3 * random.NextDouble();
        }
        // The last minute is slower, so its own figures are told apart.
        for (var i = times.Length - 3600; i < times.Length; i++)
        {
            times[i] = 1.0;
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in times)
        {
            report.AddFrame(t, game.World);
        }
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);

        var json = report.Build(game.World, () => 0);
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        var update = json["update_ms"]!;
        Assert.Equal(times.Average(), update["mean"]!.GetValue<double>(), 3);
        Assert.Equal(sorted[times.Length / 2], update["median"]!.GetValue<double>(), sorted[times.Length / 2] * 0.01);
        Assert.Equal(sorted[(int)(times.Length * 0.99)], update["p99"]!.GetValue<double>(), sorted[(int)(times.Length * 0.99)] * 0.01);
        var last = json["update_ms_last_minute"]!;
        Assert.Equal((1.0, 1.0, 1.0), (last["mean"]!.GetValue<double>(), last["median"]!.GetValue<double>(), last["p99"]!.GetValue<double>()));
        Assert.Equal(times.Length, json["frames"]!.GetValue<long>());
    }
}
