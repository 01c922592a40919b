using System.Diagnostics;
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Grid;
using Tavrin.Engine.Hosting;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Bench;

/// <summary>
/// Engine benchmarks, run in Release: <c>dotnet run -c Release --project bench/Tavrin.Bench [anchor|physics|visibility|grid|light|interface|late-run|long-run|sound|retry|png]</c>.
/// Prints the cost of a physics step over fresh fields, the visibility pass, the background grid's update and more.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-bench", Guid.NewGuid().ToString("N"));
        try
        {
            if (which is "all" or "physics")
            {
                PhysicsBench.Run(() => NewWorld(folder));
                CrowdBench.Run(folder);
            }
            if (which is "anchor")
            {
                AnchorBench.Run(folder, args.Skip(1).Select(int.Parse).ToArray());
            }
            if (which is "all" or "visibility")
            {
                Visibility(folder, 300);
            }
            if (which is "all" or "grid")
            {
                ExplosionFeel(folder);
                Grid(folder, new Vector2(5.625f, 10f));
                Grid(folder, new Vector2(12f, 11f));
            }
            if (which is "all" or "light")
            {
                LightMeshBench.Run(folder, seed: 1);
            }
            if (which is "all" or "interface")
            {
                InterfaceBench.Run(() => NewWorld(folder), Measure);
            }
            if (which is "all" or "sound")
            {
                SoundBench.Run();
            }
            if (which is "all" or "png")
            {
                PngBench.Run();
            }
            if (which is "all" or "retry")
            {
                RetryBench.Run(folder, seed: 1, retries: 10);
            }
            if (which is "all" or "late-run")
            {
                LateRunBench.Run(folder, seed: 1);
                LateRunBench.Run(folder, seed: 1, minutes: 30, heldFrom: 8);
            }
            if (which is "long-run")
            {
                LateRunBench.Run(folder, seed: 1, minutes: 60);
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    private static World NewWorld(string folder)
    {
        var host = HeadlessHost.Create(Path.Combine(folder, Guid.NewGuid().ToString("N")));
        host.World.RegisterScene(0, _ => { });
        host.World.LoadSceneNow(0);
        return host.World;
    }

    /// <summary>
    /// Runs <paramref name="operation"/> for half a second first, so the JIT has settled on its optimised code, then
    /// in seven batches; returns the median batch's mean microseconds per call and the bytes allocated per call.
    /// </summary>
    private static (double Micros, long Bytes) Measure(Action operation)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
        {
            operation();
        }
        const int batches = 7;
        const int calls = 500;
        var means = new double[batches];
        long bytes = 0;
        for (var b = 0; b < batches; b++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < calls; i++)
            {
                operation();
            }
            watch.Stop();
            bytes = Math.Max(bytes, (GC.GetAllocatedBytesForCurrentThread() - allocated) / calls);
            means[b] = watch.Elapsed.TotalMicroseconds / calls;
        }
        Array.Sort(means);
        return (means[batches / 2], bytes);
    }

    /// <summary>The after-update pass over sprites scattered in and around the view.</summary>
    private static void Visibility(string folder, int count)
    {
        using var world = NewWorld(folder);
        var scene = world.Scene!;
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
        var sprite = new Sprite("Square", new Vector2(0.5f, 0.5f));
        var random = new Random(5);
        for (var i = 0; i < count; i++)
        {
            var obj = scene.CreateObject("S" + i);
            obj.Transform.Position = new Vector3(random.NextSingle() * 8f - 4f, random.NextSingle() * 12f - 6f, 0f);
            obj.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        var rendering = world.Rendering;
        var (micros, bytes) = Measure(rendering.UpdateVisibility);
        Console.WriteLine($"visibility {count} sprites: {micros,7:0.0} us/frame  {bytes} B/frame");
    }

    /// <summary>How far a default explosion (force 1, radius 1, pushed for 24 frames) throws the lattice, for tuning.</summary>
    private static void ExplosionFeel(string folder)
    {
        using var world = NewWorld(folder);
        var grid = world.Scene!.CreateObject("Grid").AddComponent<BackgroundGrid>();
        grid.Build();
        var peak = 0f;
        for (var frame = 0; frame < 120; frame++)
        {
            if (frame < 24)
            {
                grid.ApplyRadialForce(1f, Vector3.Zero, 1f, Color.Red);
            }
            grid.Step(1f / 60f);
            for (var r = 0; r < grid.Rows; r++)
            {
                for (var c = 0; c < grid.Columns; c++)
                {
                    peak = MathF.Max(peak, grid.PointOffset(c, r).Length());
                }
            }
        }
        Console.WriteLine($"grid explosion of force 1, radius 1, 24 frames: peak displacement {peak:0.000} units");
    }

    /// <summary>The grid as the game uses it: one or two explosions pushing and a constant scroll.</summary>
    private static void Grid(string folder, Vector2 size)
    {
        using var world = NewWorld(folder);
        var grid = world.Scene!.CreateObject("Grid").AddComponent<BackgroundGrid>();
        grid.Size = size;
        grid.CellSize = 0.25f;
        grid.Build();
        var frame = 0;
        var drawnLines = 0L;
        var tint = new Color(1f, 0.3f, 0.2f);
        void Frame(int i)
        {
            grid.ApplyRadialForce(1f, new Vector3(MathF.Sin(i * 0.01f) * 2f, MathF.Cos(i * 0.013f) * 3f, 0f), 1f, tint);
            grid.ApplyRadialForce(1f, new Vector3(-1f, 1f, 0f), 1.5f, null);
            grid.Scroll(new Vector2(0f, -0.5f / 60f));
            grid.Step(1f / 60f);
            // A drawn frame asks for the lines, which lays them out.
            drawnLines += grid.Lines.Length;
        }
        var (micros, bytes) = Measure(() => Frame(frame++));
        Console.WriteLine(
            $"grid {size.X}x{size.Y} at 0.25: {grid.Columns}x{grid.Rows} points, {grid.Lines.Length} lines  " +
            $"{micros,7:0.0} us/frame  {bytes} B/frame");
        // A late run's bursts: ten pushes the size of an enemy's, on the lattice as those frames left it.
        var (pushMicros, _) = Measure(() =>
        {
            for (var k = 0; k < 10; k++)
            {
                grid.ApplyRadialForce(1f, new Vector3(k * 0.4f - 2f, k * 0.7f - 3f, 0f), 1.1f, tint);
            }
        });
        Console.WriteLine($"grid {size.X}x{size.Y}: ten bursts' pushes of radius 1.1 {pushMicros,7:0.0} us");
    }
}
