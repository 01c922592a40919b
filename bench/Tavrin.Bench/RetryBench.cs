using System.Diagnostics;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Game;

namespace Tavrin.Bench;

/// <summary>
/// How long a retry takes: the autoplay pilot flies seeded runs and presses "Play again" on each death menu; the
/// wall time is measured from the start of the frame in which the press lands (the scene reloads at its end) to
/// the end of the frame in which the new run is under way. Headless, so drawing is not in the figure; the
/// window logs its own figure, drawing included ("Scene reloaded and drawn in").
/// </summary>
public static class RetryBench
{
    public static void Run(string folder, int seed, int retries)
    {
        var pilot = new AutoPilot();
        using var world = new World(new WorldOptions { DataDirectory = Path.Combine(folder, "retry"), Seed = seed, Input = pilot });
        pilot.Attach(world);
        var host = new HeadlessHost(world, new ScriptedInput());
        TavrinGame.Start(world);
        var times = new List<double>();
        var stopwatch = new Stopwatch();
        var frames = 0;
        while (times.Count < retries && frames < 60 * 60 * 60)
        {
            var scene = world.Scene;
            stopwatch.Restart();
            host.Frame();
            frames++;
            if (world.Scene == scene)
            {
                continue;
            }
            var retry = PanelManager.BeginRunOnLoad;
            while (!GameController.GameRunning && retry)
            {
                host.Frame();
                frames++;
            }
            stopwatch.Stop();
            if (retry)
            {
                times.Add(stopwatch.Elapsed.TotalMilliseconds);
            }
        }
        var first = times[0];
        times.Sort();
        Console.WriteLine(
            $"retry, seed {seed}: {times.Count} retries, press to running ship median {times[times.Count / 2]:F1} ms, " +
            $"max {times[^1]:F1} ms (the first {first:F1} ms); {Environment.ProcessorCount} cores");
    }
}
