using System.Diagnostics;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Engine.Timing;
using Tavrin.Game;

namespace Tavrin.Bench;

/// <summary>
/// The game's update cost late in a run: the autoplay pilot flies one seeded run for ten (or sixty) minutes of game
/// time with the ship's damage kept switched off (as a shield does), so the spawn director reaches its late
/// pressure, and the last minute is measured frame by frame: update cost, bytes allocated by the frames, objects
/// made (and how many of them were destroyed ones made into copies again), and the collections of every generation
/// after the first minute. Each frame's cost is read twice: on the wall clock and as the processor time the thread
/// used, which a loaded machine neither hides nor inflates by taking the core away.
/// </summary>
public static class LateRunBench
{
    private const int MeasuredFrames = 3600;

    /// <summary>
    /// Measures the last of <paramref name="minutes"/> minutes of a run. With <paramref name="heldFrom"/> the spawn
    /// director stops raising its pressure at that minute (no more enemies at once, no new kinds), so the measured
    /// minute plays a crowd that has stopped growing.
    /// </summary>
    public static void Run(string folder, int seed, double minutes = 10, double? heldFrom = null)
    {
        using var sampler = Environment.GetEnvironmentVariable("TAVRIN_BENCH_ALLOCATIONS") is "1" ? new AllocationSampler() : null;
        var (world, host) = InvincibleRun.Begin(Path.Combine(folder, heldFrom is null ? "late-run" : "late-run-held"), seed);
        using var _ = world;

        host.GameSeconds(60);
        var gen2AfterFirstMinute = GC.CollectionCount(2);
        var gen1AfterFirstMinute = GC.CollectionCount(1);
        if (heldFrom is { } hold)
        {
            host.GameSeconds(hold * 60 - 60);
            var spawner = world.Scene!.FindFirst<SpawnController>()!;
            spawner.CancelRepeating(nameof(SpawnController.AddToDifficulty));
            spawner.CancelRepeating(nameof(SpawnController.AddNewEnemy));
            host.GameSeconds((minutes - hold) * 60 - MeasuredFrames / 60.0);
        }
        else
        {
            host.GameSeconds(minutes * 60 - 60 - MeasuredFrames / 60.0);
        }
        var gen2 = GC.CollectionCount(2);
        var gen1 = GC.CollectionCount(1);
        var gen0 = GC.CollectionCount(0);
        long allocated = 0;
        var entered = world.Scene!.EnteredObjectCount;
        var reused = world.Scene.ReusedObjectCount;

        var times = new double[MeasuredFrames];
        var cpuTimes = new double[MeasuredFrames];
        var enemies = 0;
        long enemyFrames = 0;
        var liveMin = int.MaxValue;
        var liveMax = 0;
        var stopwatch = new Stopwatch();
        var found = new List<Engine.Scene.SceneObject>();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sampler?.Start();
            var cpuBefore = ThreadCpuClock.Seconds();
            stopwatch.Restart();
            host.Frame();
            stopwatch.Stop();
            cpuTimes[i] = (ThreadCpuClock.Seconds() - cpuBefore) * 1000.0;
            sampler?.Pause();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = stopwatch.Elapsed.TotalMilliseconds;
            var inField = world.Scene!.FindAllWithTag("Enemy", found);
            enemies = Math.Max(enemies, inField);
            enemyFrames += inField;
            liveMin = Math.Min(liveMin, world.Scene.LiveObjectCount);
            liveMax = Math.Max(liveMax, world.Scene.LiveObjectCount);
        }
        sampler?.Report();
        Array.Sort(times);
        Array.Sort(cpuTimes);
        var cpu = ThreadCpuClock.Available
            ? $"; as the thread's processor time median {cpuTimes[MeasuredFrames / 2]:F3} ms, p99 {cpuTimes[(int)(MeasuredFrames * 0.99)]:F3} ms, max {cpuTimes[^1]:F3} ms"
            : "";
        Console.WriteLine(
            $"late run{(heldFrom is { } from ? $" held from minute {from:0}" : "")}, minute {minutes:0}, seed {seed}: update median {times[MeasuredFrames / 2]:F3} ms, p99 {times[(int)(MeasuredFrames * 0.99)]:F3} ms, " +
            $"max {times[^1]:F3} ms{cpu}; {enemyFrames / (double)MeasuredFrames:F1} enemies on average, up to {enemies}; " +
            $"{liveMin}-{liveMax} live objects; still running: {GameController.GameRunning}; live-enemy count {SpawnController.EnemiesRemaining}; " +
            $"{allocated / (double)MeasuredFrames:F0} B a frame ({allocated} B in the minute); objects made in the minute {world.Scene.EnteredObjectCount - entered}, " +
            $"{world.Scene.ReusedObjectCount - reused} of them from destroyed ones; last minute gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, " +
            $"gen2 {GC.CollectionCount(2) - gen2}; after the first minute gen1 {GC.CollectionCount(1) - gen1AfterFirstMinute}, " +
            $"gen2 {GC.CollectionCount(2) - gen2AfterFirstMinute}; {Environment.ProcessorCount} cores");
    }
}
