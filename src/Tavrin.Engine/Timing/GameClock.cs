namespace Tavrin.Engine.Timing;

/// <summary>
/// Game time and real time of the frame loop. Game time advances by min(real Δ, <see cref="MaxDelta"/>) × time scale;
/// real time by the measured frame time. During a physics step <see cref="DeltaTime"/> reads the step length.
/// </summary>
public sealed class GameClock
{
    /// <summary>The longest frame game time honours, so a stall does not become a leap.</summary>
    public const double MaxDelta = 1.0 / 3.0;

    /// <summary>Comparisons of times allow this much, so a wait of 0.2 s ends on frame 12 at 60 frames per second.</summary>
    public const double Tolerance = 1e-6;

    /// <summary>
    /// Real time is measured in steps of 1/60000 s: a frame's measured time is rounded to a whole number of them, so
    /// a recording holds each frame's time exactly, and 1/60 s is a whole 1000.
    /// </summary>
    public const long TicksPerSecond = 60_000;

    /// <summary>The longest real time one frame is taken to last: a day (a machine asleep with the game open).</summary>
    public const double LongestFrame = 86_400.0;

    private float timeScale = 1f;

    /// <summary>Game time in seconds since the world started.</summary>
    public float Time => (float)TimePrecise;

    public double TimePrecise { get; private set; }

    /// <summary>The frame's game time step, or the physics step length inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStep : (float)FrameDelta;

    internal double FrameDelta { get; private set; }

    /// <summary>Real seconds since the world started; unaffected by the time scale.</summary>
    public float RealTime => (float)RealTimePrecise;

    public double RealTimePrecise { get; private set; }

    /// <summary>The frame's real time step.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>The fixed physics step in seconds of game time.</summary>
    public float PhysicsStep { get; set; } = 0.02f;

    /// <summary>Game time of the physics clock, at most one step behind <see cref="Time"/>.</summary>
    public double PhysicsTime { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Physics steps taken since the world started.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>Multiplier of game time; 0 freezes game time while real time goes on.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            }
            timeScale = value;
        }
    }

    /// <summary>Frames the host aims to draw per second.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Frames begun since the world started.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Real seconds as whole ticks, as a frame takes them; below zero or not a number is no time.</summary>
    public static long ToTicks(double seconds) =>
        seconds > 0 ? (long)Math.Round(Math.Min(seconds, LongestFrame) * TicksPerSecond) : 0;

    /// <summary>What the clock holds now.</summary>
    public ClockState Capture() => new(TimePrecise, RealTimePrecise, PhysicsTime, PhysicsStepCount, FrameCount, FrameDelta,
        RealDeltaTime, timeScale, PhysicsStep, TargetFrameRate);

    /// <summary>Puts the clock where <paramref name="state"/> says, as if it had run up to there.</summary>
    public void Restore(ClockState state)
    {
        TimePrecise = state.Time;
        RealTimePrecise = state.RealTime;
        PhysicsTime = state.PhysicsTime;
        PhysicsStepCount = state.PhysicsSteps;
        FrameCount = state.Frames;
        FrameDelta = state.FrameDelta;
        RealDeltaTime = state.RealDelta;
        TimeScale = state.TimeScale;
        PhysicsStep = state.PhysicsStep;
        TargetFrameRate = state.TargetFrameRate;
    }

    internal void Advance(long realTicks)
    {
        var realDelta = realTicks / (double)TicksPerSecond;
        FrameCount++;
        RealDeltaTime = (float)realDelta;
        RealTimePrecise += realDelta;
        FrameDelta = Math.Min(realDelta, MaxDelta) * timeScale;
        TimePrecise += FrameDelta;
    }
}
