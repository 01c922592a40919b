using System.Diagnostics;
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Game;

namespace Tavrin.Bench;

/// <summary>
/// The game's update with a crowd in view: a seeded run is begun (the ship's damage held off), then 0, 100, 300 or
/// 1000 enemies of the first kinds are put at once over the view and the next second of frames is timed. Prints the
/// median and slowest frame, the contacts touching at the end, and the enemies still in play.
/// </summary>
public static class CrowdBench
{
    private const int Frames = 60;

    public static void Run(string folder)
    {
        foreach (var count in new[] { 0, 100, 300, 1000 })
        {
            Crowd(folder, count);
        }
    }

    private static void Crowd(string folder, int count)
    {
        var (world, host) = InvincibleRun.Begin(Path.Combine(folder, "crowd-" + count), seed: 3);
        using var _ = world;
        host.Frames(120);
        var spawner = world.Scene!.FindFirst<SpawnController>()!;
        var random = new Random(5);
        var times = new double[Frames];
        for (var i = 0; i < count; i++)
        {
            var template = spawner.Enemies[i % 3];
            var at = new Vector3(random.NextSingle() * 5.2f - 2.6f, random.NextSingle() * 8f - 3f, 0f);
            world.Scene.Instantiate(template, at, template.Transform.Rotation);
        }
        var watch = new Stopwatch();
        for (var frame = 0; frame < Frames; frame++)
        {
            watch.Restart();
            host.Frame();
            watch.Stop();
            times[frame] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine(
            $"crowd of {count,4} enemies: update median {times[Frames / 2]:F3} ms, max {times[^1]:F3} ms; " +
            $"{world.Physics.ContactCount} contacts; {world.Scene.FindAllWithTag("Enemy").Count} enemies in play; {Environment.ProcessorCount} cores");
    }
}
