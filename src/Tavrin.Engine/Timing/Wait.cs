namespace Tavrin.Engine.Timing;

/// <summary>
/// What a routine yields to wait. Yielding null waits for the next frame; a <see cref="Wait"/> waits for game
/// seconds, real seconds, or the next physics step; yielding another routine's enumerator runs it to its end first.
/// </summary>
public sealed class Wait
{
    private Wait(WaitKind kind, double seconds)
    {
        Kind = kind;
        Seconds = seconds;
    }

    internal WaitKind Kind { get; }

    internal double Seconds { get; }

    /// <summary>Waits for the next physics step.</summary>
    public static readonly Wait PhysicsStep = new(WaitKind.PhysicsStep, 0);

    /// <summary>Waits for the next frame (the same as yielding null).</summary>
    public static readonly Wait NextFrame = new(WaitKind.NextFrame, 0);

    /// <summary>Waits until <paramref name="seconds"/> of game time have passed; resumes on the first frame at or after it.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.GameSeconds, seconds);

    /// <summary>Waits until <paramref name="seconds"/> of real time have passed, whatever the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
}

internal enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    PhysicsStep,
}
