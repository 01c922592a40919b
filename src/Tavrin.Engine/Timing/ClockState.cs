namespace Tavrin.Engine.Timing;

/// <summary>Everything a <see cref="GameClock"/> carries from one frame to the next, so a recording can start a clock where another stood.</summary>
public readonly record struct ClockState(
    double Time,
    double RealTime,
    double PhysicsTime,
    long PhysicsSteps,
    long Frames,
    double FrameDelta,
    float RealDelta,
    float TimeScale,
    float PhysicsStep,
    int TargetFrameRate);
