using System.Diagnostics;
using Raylib_cs;
using Tavrin.Desktop;
using Tavrin.Engine;
using Tavrin.Engine.Grid;
using Tavrin.Engine.Particles;

namespace Tavrin.Bench;

/// <summary>
/// What building the world's added light costs the window's frame in C#, without a window: the pilot flies the
/// drawing benchmark's seeded run (ship's damage held off, 540 × 960) with its visuals simulated, and from half a
/// minute and from ten minutes in, a minute of frames each has its background grid, its particles with trails and
/// its other particles written into the light mesh as the world pass writes them, the mesh taken down on a tape
/// as a window's frame is. Prints, per frame, the time of each (median, mean, 99th percentile) and the vertices
/// written.
/// </summary>
public static class LightMeshBench
{
    private const int MeasuredFrames = 3600;

    public static void Run(string folder, int seed)
    {
        var (world, host) = InvincibleRun.Begin(Path.Combine(folder, "light-mesh"), seed);
        using var _ = world;
        using var mesh = new QuadMesh(16000, new Texture2D { Id = 1 });
        var line = new AtlasRegion(1, 0.1f, 0.2f, 0.3f, 0.4f, 8, 32);
        var dot = new AtlasRegion(1, 0.5f, 0.6f, 0.7f, 0.8f, 64, 64);
        var builder = new LightBuilder(mesh, dot, line);
        using var tape = new DrawTape();
        foreach (var (label, from) in new[] { ("early", 30.0), ("late", 600.0) })
        {
            host.GameSeconds(from - world.Clock.TimePrecise);
            var grid = new double[MeasuredFrames];
            var trails = new double[MeasuredFrames];
            var dots = new double[MeasuredFrames];
            long quads = 0;
            long trailParticles = 0;
            for (var i = 0; i < MeasuredFrames; i++)
            {
                host.Frame();
                tape.Clear();
                tape.BeginFrame(recordOnly: true);
                Build(world, builder, mesh, out grid[i], out trails[i], out dots[i], ref trailParticles);
                tape.EndFrame();
                quads += tape.Quads;
            }
            Console.WriteLine(
                $"light meshes, {label} ({from:F0}-{world.Clock.TimePrecise:F0} s, seed {seed}): grid {Figures(grid)}; " +
                $"particles with trails {Figures(trails)} ({trailParticles / (double)MeasuredFrames:F0} a frame); other particles {Figures(dots)}; " +
                $"{quads / (double)MeasuredFrames:F0} quads a frame; {Environment.ProcessorCount} cores");
        }
    }

    /// <summary>One frame's added light in the world pass's order, each kind timed.</summary>
    private static void Build(World world, LightBuilder builder, QuadMesh mesh, out double grid, out double trails, out double dots, ref long trailParticles)
    {
        grid = trails = dots = 0;
        var camera = world.Rendering.MainCamera!;
        var renderers = world.Rendering.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var item = renderers[i];
            if (!item.IsVisible || !item.IsActiveAndEnabled)
            {
                continue;
            }
            var start = Stopwatch.GetTimestamp();
            if (item is BackgroundGrid lattice)
            {
                builder.Grid(lattice, camera);
                grid += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            else if (item is ParticleEmitter { ParticleCount: > 0 } emitter)
            {
                builder.Particles(emitter, camera);
                var spent = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (emitter.Trails)
                {
                    trails += spent;
                    trailParticles += emitter.ParticleCount;
                }
                else
                {
                    dots += spent;
                }
            }
        }
        mesh.DrawGathered();
    }

    private static string Figures(double[] times)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        return $"median {sorted[sorted.Length / 2]:F3} ms, mean {sorted.Average():F3} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:F3} ms";
    }
}
