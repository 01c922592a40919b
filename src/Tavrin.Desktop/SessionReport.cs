/*
 * Collects the cost of each frame and turns it, with counters from the world, the run history and
 * the garbage collector, into a JSON report. Construction marks the start of the session: wall
 * time and collection counts are measured from there. The host calls AddFrame once per frame, then
 * Write, which has Build put the figures together and saves the text.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrin.Engine;
using Tavrin.Game;

namespace Tavrin.Desktop;

/// <summary>Measures a session frame by frame and writes the JSON report asked for with --report.</summary>
public sealed class SessionReport
{
    /// <summary>
    /// Room for 65,536 frames, about 18 minutes at 60 a second, before the list has to grow and
    /// copy itself in the middle of a measurement.
    /// </summary>
    private readonly List<double> updateMs = new(1 << 16);
    private readonly Stopwatch wall = Stopwatch.StartNew();
    /// <summary>
    /// The runtime counts collections for the whole process, so these starting values are
    /// subtracted in Build. A generation 2 collection also raises the counts of generations 0 and
    /// 1.
    /// </summary>
    private readonly int gen0 = GC.CollectionCount(0);
    private readonly int gen1 = GC.CollectionCount(1);
    private readonly int gen2 = GC.CollectionCount(2);

    public long Frames { get; private set; }

    /// <summary>Records the update cost of one frame.</summary>
    public void AddFrame(double milliseconds)
    {
        Frames++;
        updateMs.Add(milliseconds);
    }

    /// <summary>
    /// Reads everything at the moment of the call and changes no state here.
    /// </summary>
    public JsonObject Build(World world, Func<int> coins)
    {
        // Sorting a copy keeps the recorded costs in frame order.
        var sorted = updateMs.ToArray();
        Array.Sort(sorted);
        var runs = new JsonArray();
        foreach (var run in RunHistory.Runs)
        {
            runs.Add(new JsonObject
            {
                ["distance"] = run.Distance,
                ["destroyed"] = run.Destroyed,
                ["pickups"] = run.Pickups,
                ["seconds"] = Math.Round(run.Seconds, 3),
            });
        }
        // The p99 entry sits at 99% of the sorted length, cut to a whole index: 200 frames give
        // index 198, the second slowest, and 50 give 49, the slowest. With no frames both figures
        // are 0, as Average throws on an empty array.
        return new JsonObject
        {
            ["frames"] = Frames,
            ["game_seconds"] = Math.Round(world.Clock.TimePrecise, 3),
            ["wall_seconds"] = Math.Round(wall.Elapsed.TotalSeconds, 3),
            ["runs"] = runs,
            ["missions_completed"] = RunHistory.MissionsCompleted,
            ["coins"] = coins(),
            ["log_counts"] = new JsonObject
            {
                ["info"] = world.LogCounts.Information,
                ["warning"] = world.LogCounts.Warning,
                ["error"] = world.LogCounts.Error,
            },
            ["exceptions"] = world.ExceptionCount,
            ["peak_live_objects"] = world.PeakLiveObjects,
            ["gc"] = new JsonObject
            {
                ["gen0"] = GC.CollectionCount(0) - gen0,
                ["gen1"] = GC.CollectionCount(1) - gen1,
                ["gen2"] = GC.CollectionCount(2) - gen2,
            },
            ["update_ms"] = new JsonObject
            {
                ["mean"] = sorted.Length == 0 ? 0 : Math.Round(sorted.Average(), 4),
                ["p99"] = sorted.Length == 0 ? 0 : Math.Round(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], 4),
            },
        };
    }

    public void Write(string path, World world, Func<int> coins)
    {
        // The whole text is built before the file is touched, so an error while gathering figures
        // leaves an earlier report as it was.
        var json = Build(world, coins).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        Engine.Storage.AtomicFile.WriteAllText(path, json + Environment.NewLine);
    }
}
