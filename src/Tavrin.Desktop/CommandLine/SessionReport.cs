using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrin.Engine;
using Tavrin.Game;

namespace Tavrin.Desktop.CommandLine;

/// <summary>
/// Measures a session frame by frame and writes the JSON report asked for with --report. What it keeps per frame is
/// bounded however long the session runs: the update times in a histogram, and the last minute's exactly.
/// </summary>
public sealed class SessionReport
{
    private readonly TimeHistogram updateMs = new();
    private readonly double[] lastMinute = new double[LastMinuteFrames];
    private readonly Stopwatch wall = Stopwatch.StartNew();
    // The processor time of the thread the session runs on, which a busy machine does not stretch as it does the wall's.
    private readonly double cpuAtStart = Engine.Timing.ThreadCpuClock.Seconds();
    private readonly int gen0 = GC.CollectionCount(0);
    private readonly int gen1 = GC.CollectionCount(1);
    private readonly int gen2 = GC.CollectionCount(2);

    /// <summary>Frames in the session's first minute at 60 frames per second; collections after it are reported apart.</summary>
    private const int FirstMinuteFrames = 3600;

    /// <summary>Frames in the session's last minute, whose update cost is reported apart (the late, busy part of a run).</summary>
    private const int LastMinuteFrames = 3600;

    private int gen2AtOneMinute = -1;
    // Bytes the game's thread allocated from one frame's end to the next (the whole frame: update, drawing, input),
    // counted after the first minute.
    private long allocatedAtLastFrame = GC.GetAllocatedBytesForCurrentThread();
    private long allocatedAfterOneMinute;
    private long framesAllocatingAfterOneMinute;
    private int liveAtOneMinute = -1;
    private int peakAfterOneMinute;

    public long Frames { get; private set; }

    /// <summary>Written as the report's "daily" member when set: the day of the daily run the session began with.</summary>
    public DateOnly? Daily { get; set; }

    /// <summary>Written as the report's "replay" member when set: what a played replay came to.</summary>
    public JsonObject? Replay { get; set; }

    /// <summary>Records the update cost of one frame and, after the first minute, what the session holds.</summary>
    public void AddFrame(double milliseconds, World world)
    {
        lastMinute[Frames % LastMinuteFrames] = milliseconds;
        Frames++;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (Frames > FirstMinuteFrames && allocated > allocatedAtLastFrame)
        {
            allocatedAfterOneMinute += allocated - allocatedAtLastFrame;
            framesAllocatingAfterOneMinute++;
        }
        allocatedAtLastFrame = allocated;
        updateMs.Add(milliseconds);
        var live = world.Scene?.LiveObjectCount ?? 0;
        if (Frames == FirstMinuteFrames)
        {
            gen2AtOneMinute = GC.CollectionCount(2);
            liveAtOneMinute = live;
        }
        else if (Frames > FirstMinuteFrames && live > peakAfterOneMinute)
        {
            peakAfterOneMinute = live;
        }
    }

    private static JsonObject Timing(double mean, double median, double p99) => new()
    {
        ["mean"] = Math.Round(mean, 4),
        ["median"] = Math.Round(median, 4),
        ["p99"] = Math.Round(p99, 4),
    };

    private JsonObject LastMinuteTiming()
    {
        var sorted = lastMinute[..(int)Math.Min(Frames, LastMinuteFrames)];
        Array.Sort(sorted);
        double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
        return Timing(sorted.Length == 0 ? 0 : sorted.Average(), At(0.5), At(0.99));
    }

    public JsonObject Build(World world, Func<int> coins)
    {
        var runs = new JsonArray();
        foreach (var run in RunHistory.Runs)
        {
            var entry = new JsonObject
            {
                ["distance"] = run.Distance,
                ["destroyed"] = run.Destroyed,
                ["pickups"] = run.Pickups,
                ["seconds"] = Math.Round(run.Seconds, 3),
            };
            if (run.Daily is { } day)
            {
                entry["daily"] = DailyRun.Key(day);
            }
            runs.Add(entry);
        }
        var report = new JsonObject
        {
            ["frames"] = Frames,
            ["game_seconds"] = Math.Round(world.Clock.TimePrecise, 3),
            ["wall_seconds"] = Math.Round(wall.Elapsed.TotalSeconds, 3),
            ["thread_cpu_seconds"] = Math.Round(Engine.Timing.ThreadCpuClock.Seconds() - cpuAtStart, 3),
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
            ["update_ms"] = Timing(updateMs.Mean, updateMs.Quantile(0.5), updateMs.Quantile(0.99)),
            ["update_ms_last_minute"] = LastMinuteTiming(),
            ["after_first_minute"] = new JsonObject
            {
                ["gen2"] = gen2AtOneMinute < 0 ? 0 : GC.CollectionCount(2) - gen2AtOneMinute,
                ["live_objects_at_one_minute"] = Math.Max(0, liveAtOneMinute),
                ["peak_live_objects"] = peakAfterOneMinute,
                ["allocated_bytes"] = allocatedAfterOneMinute,
                ["frames_that_allocated"] = framesAllocatingAfterOneMinute,
            },
        };
        if (Daily is { } daily)
        {
            report["daily"] = DailyRun.Key(daily);
        }
        if (Replay is not null)
        {
            report["replay"] = Replay.DeepClone();
        }
        return report;
    }

    public void Write(string path, World world, Func<int> coins)
    {
        var json = Build(world, coins).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        Engine.Storage.AtomicFile.WriteAllText(path, json + Environment.NewLine);
    }
}
