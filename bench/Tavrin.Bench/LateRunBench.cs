using System.Diagnostics;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Game;

namespace Tavrin.Bench;

/// <summary>
/// The game's update cost late in a run: the autoplay pilot flies one seeded run for ten minutes of game time with
/// the ship's damage kept switched off (as a shield does), so the spawn director reaches its tenth-minute pressure,
/// and the tenth minute is measured frame by frame.
/// </summary>
public static class LateRunBench
{
    private const double Minutes = 10;
    private const int MeasuredFrames = 3600;

    public static void Run(string folder, int seed)
    {
        GameStatics.Reset();
        var pilot = new AutoPilot();
        using var world = new World(new WorldOptions { DataDirectory = Path.Combine(folder, "late-run"), Seed = seed, Input = pilot });
        pilot.Attach(world);
        var host = new HeadlessHost(world, new ScriptedInput());
        TavrinGame.Start(world);
        host.Until(() => GameController.GameRunning, maxFrames: 600);
        // Keep the ship's damage handler off, as a shield does; a shield's end would switch it back on.
        var damage = world.Scene!.FindFirst<ShipTakeDamage>()!;
        host.BeforeFrame = _ => damage.Enabled = false;

        host.GameSeconds(Minutes * 60 - MeasuredFrames / 60.0);
        var gen2 = GC.CollectionCount(2);
        var gen0 = GC.CollectionCount(0);
        var times = new double[MeasuredFrames];
        var enemies = 0;
        long enemyFrames = 0;
        var liveMin = int.MaxValue;
        var liveMax = 0;
        var stopwatch = new Stopwatch();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            stopwatch.Restart();
            host.Frame();
            stopwatch.Stop();
            times[i] = stopwatch.Elapsed.TotalMilliseconds;
            var inField = world.Scene!.FindAllWithTag("Enemy").Count;
            enemies = Math.Max(enemies, inField);
            enemyFrames += inField;
            liveMin = Math.Min(liveMin, world.Scene.LiveObjectCount);
            liveMax = Math.Max(liveMax, world.Scene.LiveObjectCount);
        }
        Array.Sort(times);
        Console.WriteLine(
            $"late run, minute 10, seed {seed}: update median {times[MeasuredFrames / 2]:F3} ms, p99 {times[(int)(MeasuredFrames * 0.99)]:F3} ms, " +
            $"max {times[^1]:F3} ms; {enemyFrames / (double)MeasuredFrames:F1} enemies on average, up to {enemies}; " +
            $"{liveMin}-{liveMax} live objects; still running: {GameController.GameRunning}; live-enemy count {SpawnController.EnemiesRemaining}; " +
            $"gen0 {GC.CollectionCount(0) - gen0}, gen2 {GC.CollectionCount(2) - gen2} collections; {Environment.ProcessorCount} cores");
    }
}
