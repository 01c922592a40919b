using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tavrin.Engine;
using Tavrin.Game;

namespace Tavrin.Desktop.Drawing;

/// <summary>
/// Measures the game's frame rate in one window at the view's size, with no frame cap, against a bare raylib loop
/// that replays the very frames the game drew. A seeded run is flown by the pilot with the ship's damage held off
/// (as a shield does); it is measured early (half a minute in) and late (ten minutes in, reached without drawing).
/// Each of ten rounds keeps a block of the game's frames on a <see cref="DrawTape"/> (as the window takes them down
/// while it draws them), then times a block of the game going on as the window runs it (taken down, then played while
/// the next frame's work overlaps the rasteriser, see <see cref="FramePipeline"/>), a block of the game drawing as it
/// goes with each frame shown as soon as it is drawn, and a block of the tape replayed, taking turns at going first. The replay owns all its state
/// (matrices, culling, blending, viewport, scissor, shader) and is checked to put the same pixels on the screen as
/// the frame it replays. Prints the quads per frame, both rates and the minimum, median and maximum of the game's
/// rate over the replay's, and the time from process start to the first drawn frame.
/// </summary>
public static class DrawBenchmark
{
    private const int WarmFrames = 120;
    private const int Rounds = 10;
    private const int BlockFrames = 90;

    public static int Run(WindowHost window, World world, GameRenderer renderer, BenchPart part = BenchPart.Both)
    {
        var layout = window.Layout;
        world.Screen.Width = layout.Width;
        world.Screen.Height = layout.Height;
        using var pipeline = new FramePipeline(renderer) { Uncapped = true };
        world.Draw = pipeline.DrawWorld;
        Raylib.SetTargetFPS(0);
        TimeSpan? startup = null;
        GameFrame(world, pipeline, renderer, layout);
        pipeline.Show();
        startup = DateTime.Now - Process.GetCurrentProcess().StartTime;
        world.Scene?.FindFirst<GameController>()?.BeginGame();
        var damage = world.Scene?.FindFirst<ShipTakeDamage>();
        using var tape = new DrawTape();
        var lines = new List<string>
        {
            $"bench: view {layout.Width}x{layout.Height}, glow {(renderer.GlowEnabled ? "on" : "off")}, seed {world.Seed}, " +
            $"{Environment.ProcessorCount} cores" + (part == BenchPart.Both ? "" : $", timing the {part.ToString().ToLowerInvariant()} alone"),
        };
        foreach (var (label, runSeconds) in new[] { ("early", 30.0), ("late", 600.0) })
        {
            // Up to the moment without drawing, as fast as the updates go.
            world.Draw = null;
            while (world.Clock.TimePrecise < runSeconds && !Raylib.WindowShouldClose())
            {
                HoldDamage(damage);
                world.Frame(1.0 / 60.0);
            }
            world.Draw = pipeline.DrawWorld;
            lines.Add(Measure(label, world, pipeline, renderer, layout, tape, damage, part));
        }
        lines.Add($"bench: first frame drawn {startup?.TotalMilliseconds ?? 0:F0} ms after start");
        foreach (var line in lines)
        {
            Console.WriteLine(line);
        }
        return 0;
    }

    private static void HoldDamage(ShipTakeDamage? damage)
    {
        if (damage is not null)
        {
            damage.Enabled = false;
        }
    }

    private static string Measure(string label, World world, FramePipeline pipeline, GameRenderer renderer, ViewLayout layout, DrawTape tape,
        ShipTakeDamage? damage, BenchPart part)
    {
        for (var i = 0; i < WarmFrames; i++)
        {
            HoldDamage(damage);
            GameFrame(world, pipeline, renderer, layout);
        }
        var ratios = new double[Rounds];
        var serialRatios = new double[Rounds];
        double gameSeconds = 0, bareSeconds = 0;
        long quads = 0;
        var differing = -1;
        var watch = new Stopwatch();
        for (var round = 0; round < Rounds && !Raylib.WindowShouldClose(); round++)
        {
            tape.Clear();
            // Drawn as they go, so the frame checked against its replay is the game's own drawing, not a playing.
            pipeline.Overlap = false;
            for (var i = 0; i < BlockFrames; i++)
            {
                HoldDamage(damage);
                var capture = round == 0 && i == BlockFrames - 1;
                var drawn = GameFrame(world, pipeline, renderer, layout, capture);
                tape.Append(pipeline.Tape);
                if (drawn is not null)
                {
                    tape.ReplayFrame(i, present: false);
                    var replayed = GameRenderer.CaptureView(layout, Raylib.GetRenderHeight());
                    Raylib.EndDrawing();
                    differing = Differing(drawn, replayed);
                }
            }
            quads += tape.Quads;
            // The three blocks take turns at going first, so a trend in the machine's load weighs on all alike.
            double game = 0, serial = 0, bare = 0;
            for (var third = 0; third < 3; third++)
            {
                var which = (third + round) % 3;
                watch.Restart();
                if (which == 2)
                {
                    if (part != BenchPart.Game)
                    {
                        for (var i = 0; i < BlockFrames; i++)
                        {
                            tape.ReplayFrame(i);
                        }
                    }
                    bare = watch.Elapsed.TotalSeconds;
                    continue;
                }
                if (part == BenchPart.Replay)
                {
                    // The same frames played without drawing, so the run and the frames recorded go as in the whole bench.
                    world.Draw = null;
                    for (var i = 0; i < BlockFrames; i++)
                    {
                        HoldDamage(damage);
                        world.Frame(1.0 / 60.0);
                    }
                    world.Draw = pipeline.DrawWorld;
                    continue;
                }
                pipeline.Overlap = which == 0;
                for (var i = 0; i < BlockFrames; i++)
                {
                    HoldDamage(damage);
                    GameFrame(world, pipeline, renderer, layout);
                }
                pipeline.Show();
                if (which == 0)
                {
                    game = watch.Elapsed.TotalSeconds;
                }
                else
                {
                    serial = watch.Elapsed.TotalSeconds;
                }
            }
            pipeline.Overlap = true;
            ratios[round] = bare / game;
            serialRatios[round] = bare / serial;
            gameSeconds += game;
            bareSeconds += bare;
        }
        Array.Sort(ratios);
        Array.Sort(serialRatios);
        var frames = Rounds * BlockFrames;
        var enemies = world.Scene?.FindAllWithTag(GameTags.Enemy).Count ?? 0;
        if (part != BenchPart.Both)
        {
            // One side alone: its frame rate over all rounds, for a second process timing the other side to compare with.
            var timed = part == BenchPart.Game ? gameSeconds : bareSeconds;
            return string.Create(CultureInfo.InvariantCulture,
                $"bench: {label} ({world.Clock.TimePrecise:F0} s, {enemies} enemies): {quads / frames} quads per frame; {part.ToString().ToLowerInvariant()} alone {frames / timed:F1} fps");
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"bench: {label} ({world.Clock.TimePrecise:F0} s, {enemies} enemies): {quads / frames} quads per frame; game {frames / gameSeconds:F1} fps, " +
            $"replay {frames / bareSeconds:F1} fps; ratio min {ratios[0]:F3}, median {(ratios[Rounds / 2 - 1] + ratios[Rounds / 2]) / 2:F3}, " +
            $"max {ratios[^1]:F3}, all rounds {bareSeconds / gameSeconds:F3} (drawn and shown without overlap: median {(serialRatios[Rounds / 2 - 1] + serialRatios[Rounds / 2]) / 2:F3}); replayed frame {(differing == 0 ? "pixel-identical" : $"differs in {differing} pixels")}");
    }

    /// <summary>One frame of the game as the window runs it; with <paramref name="capture"/>, the view's pixels before it is shown.</summary>
    private static Engine.Imaging.PixelImage? GameFrame(World world, FramePipeline pipeline, GameRenderer renderer, ViewLayout layout, bool capture = false)
    {
        Engine.Imaging.PixelImage? view = null;
        pipeline.Frame(world, layout, 1.0 / 60.0, drawn: capture ? () => view = renderer.CaptureView() : null);
        return view;
    }

    private static int Differing(Engine.Imaging.PixelImage a, Engine.Imaging.PixelImage b)
    {
        var count = 0;
        for (var i = 0; i < a.Pixels.Length; i += 4)
        {
            if (a.Pixels[i] != b.Pixels[i] || a.Pixels[i + 1] != b.Pixels[i + 1] || a.Pixels[i + 2] != b.Pixels[i + 2])
            {
                count++;
            }
        }
        return count;
    }
}
