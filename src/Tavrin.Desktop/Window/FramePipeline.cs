using System.Diagnostics;
using Raylib_cs;
using Tavrin.Engine;

namespace Tavrin.Desktop;

/// <summary>
/// The window's frames with the next frame's updates overlapping the rasteriser. A frame is drawn (the world pass
/// inside the world's frame, then the interface) and handed to the GPU without being shown; input is polled; the
/// next frame's updates run while a software rasteriser's threads fill the last frame in; only when the next frame
/// is about to draw is the last one shown. Input is polled once a frame, after the drawing, as raylib's own end of
/// frame does. A frame reaches the screen one frame later than it would when shown at once; the first frame is
/// shown at once. Holds the frame rate to the world's target (0 for no cap) as raylib's end of frame would.
/// </summary>
public sealed class FramePipeline
{
    private readonly GameRenderer renderer;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private ViewLayout layout;
    private bool begun;
    private bool waiting;
    private double lastEnd;

    public FramePipeline(GameRenderer renderer) => this.renderer = renderer;

    /// <summary>When true, frames come as fast as they can whatever the world's target (for the benchmark).</summary>
    public bool Uncapped { get; set; }

    /// <summary>When false, each frame is shown as soon as it is drawn, with nothing overlapping (for the benchmark).</summary>
    public bool Overlap { get; set; } = true;

    /// <summary>The world pass of a frame: shows the frame before, then begins this one. Install it as the world's draw.</summary>
    public void DrawWorld(World world)
    {
        Begin();
        renderer.DrawWorld(world);
    }

    /// <summary>
    /// One frame of <paramref name="world"/> at <paramref name="viewLayout"/>, drawn and handed to the GPU, then input;
    /// <paramref name="worldFrame"/>, when given, times the world's frame alone.
    /// </summary>
    public void Frame(World world, ViewLayout viewLayout, double delta, Stopwatch? worldFrame = null)
    {
        layout = viewLayout;
        worldFrame?.Restart();
        world.Frame(delta);
        worldFrame?.Stop();
        Begin();
        renderer.DrawInterface(world);
        renderer.Submit();
        begun = false;
        waiting = true;
        if (!Overlap)
        {
            Show();
        }
        Pace(Uncapped ? 0 : world.Clock.TargetFrameRate);
        Raylib.PollInputEvents();
    }

    /// <summary>Shows the frame that was drawn and not shown yet, if there is one.</summary>
    public void Show()
    {
        if (waiting)
        {
            renderer.Present();
            waiting = false;
        }
    }

    private void Begin()
    {
        if (begun)
        {
            return;
        }
        Show();
        renderer.BeginFrame(layout);
        begun = true;
    }

    private void Pace(int targetRate)
    {
        var now = clock.Elapsed.TotalSeconds;
        if (targetRate > 0 && now - lastEnd < 1.0 / targetRate)
        {
            Raylib.WaitTime(1.0 / targetRate - (now - lastEnd));
            now = clock.Elapsed.TotalSeconds;
        }
        lastEnd = now;
    }
}
