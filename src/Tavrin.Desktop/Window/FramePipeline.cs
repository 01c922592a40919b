using System.Diagnostics;
using Raylib_cs;
using Tavrin.Engine;

namespace Tavrin.Desktop.Window;

/// <summary>
/// The window's frames, with the game's work overlapping the rasteriser. A frame's updates run and its drawing (the
/// world pass inside the world's frame, then the interface) is taken down on a <see cref="DrawTape"/> without a
/// raylib call; then the frame before is shown, the tape is played into the window by the same bare calls the
/// drawing benchmark's replay makes, and handed to the GPU without being shown; input is polled. The next frame's
/// updates and recording then run while a software rasteriser's threads fill this one in, and only when it is about
/// to be played is this one shown. Input is polled once a frame, after the drawing, as raylib's own end of frame
/// does. A frame reaches the screen one frame later than it would when shown at once; the first frame is shown at
/// once. Holds the frame rate to the world's target (0 for no cap) as raylib's end of frame would.
/// </summary>
public sealed class FramePipeline : IDisposable
{
    private readonly GameRenderer renderer;
    private readonly DrawTape tape = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private ViewLayout layout;
    private bool begun;
    private bool deferring;
    private bool waiting;
    private double lastEnd;

    public FramePipeline(GameRenderer renderer) => this.renderer = renderer;

    /// <summary>When true, frames come as fast as they can whatever the world's target (for the benchmark).</summary>
    public bool Uncapped { get; set; }

    /// <summary>
    /// When false, each frame is drawn as it goes (and taken down too) and shown as soon as it is drawn, with nothing
    /// overlapping (for the benchmark).
    /// </summary>
    public bool Overlap { get; set; } = true;

    /// <summary>The last frame as it was taken down, for the benchmark.</summary>
    public DrawTape Tape => tape;

    /// <summary>The world pass of a frame. Install it as the world's draw.</summary>
    public void DrawWorld(World world)
    {
        Begin(world);
        renderer.DrawWorld(world);
    }

    /// <summary>
    /// One frame of <paramref name="world"/> at <paramref name="viewLayout"/>, drawn and handed to the GPU, then input;
    /// <paramref name="worldFrame"/>, when given, times the world's frame alone; <paramref name="drawn"/>, when given,
    /// runs once the frame is in the window and before it can be shown (to read its pixels).
    /// </summary>
    public void Frame(World world, ViewLayout viewLayout, double delta, Stopwatch? worldFrame = null, Action? drawn = null)
    {
        layout = viewLayout;
        deferring = Overlap;
        tape.Clear();
        tape.BeginFrame(recordOnly: deferring);
        try
        {
            worldFrame?.Restart();
            world.Frame(delta);
            worldFrame?.Stop();
            Begin(world);
            renderer.DrawInterface(world);
        }
        finally
        {
            // A frame cut short by an exception must not leave the drawing taken down instead of drawn.
            tape.EndFrame();
            begun = false;
        }
        if (deferring)
        {
            Show();
            tape.ReplayFrame(0, present: false);
        }
        drawn?.Invoke();
        renderer.Submit();
        waiting = true;
        if (!deferring)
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

    private void Begin(World world)
    {
        if (begun)
        {
            return;
        }
        if (deferring)
        {
            renderer.StartFrame(layout, world);
        }
        else
        {
            Show();
            renderer.BeginFrame(layout, world);
        }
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

    public void Dispose() => tape.Dispose();
}
