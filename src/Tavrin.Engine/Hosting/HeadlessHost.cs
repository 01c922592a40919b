using System.Numerics;

namespace Tavrin.Engine.Hosting;

/// <summary>
/// Drives a world without a window: fixed frames (of 1/60 s of real time unless set), as fast as the machine allows, with
/// scripted pointer input. Tests and the headless mode of the game run on it.
/// </summary>
public sealed class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    public HeadlessHost(World world, ScriptedInput input)
    {
        World = world;
        Input = input;
    }

    /// <summary>Makes a world with a scripted input and a host around it.</summary>
    public static HeadlessHost Create(string dataDirectory, int seed = 1, int width = 540, int height = 960)
    {
        var input = new ScriptedInput();
        var world = new World(new WorldOptions
        {
            DataDirectory = dataDirectory,
            Seed = seed,
            Input = input,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        return new HeadlessHost(world, input);
    }

    public World World { get; }

    /// <summary>
    /// The real time of each frame, 1/60 s unless set: another length plays the game as a window does on a monitor of
    /// another refresh rate.
    /// </summary>
    public double FrameLength { get; set; } = FrameSeconds;

    public ScriptedInput Input { get; }

    /// <summary>Called before every frame, for a script that steers the pointer (the pilot, a test).</summary>
    public Action<HeadlessHost>? BeforeFrame { get; set; }

    public void Frame()
    {
        BeforeFrame?.Invoke(this);
        World.Frame(FrameLength);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count && !World.IsQuitting; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RealSeconds(double seconds) => Frames((int)Math.Round(seconds / FrameLength));

    /// <summary>Runs frames until at least <paramref name="seconds"/> more of game time have passed, or a frame limit.</summary>
    public void GameSeconds(double seconds, int maxFrames = 1_000_000)
    {
        var until = World.Clock.TimePrecise + seconds - Timing.GameClock.Tolerance;
        for (var i = 0; i < maxFrames && World.Clock.TimePrecise < until && !World.IsQuitting; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Frame();
        }
        return condition();
    }

    /// <summary>Puts the pointer down at a pixel position for one frame, then lifts it for one frame.</summary>
    public void Tap(Vector2 pixels)
    {
        Input.Press(pixels);
        Frame();
        Input.Release();
        Frame();
    }
}
