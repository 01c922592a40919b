namespace Tavrin.Engine.Timing;

/// <summary>
/// What a routine yields to wait. Yielding null waits for the next frame; a <see cref="Wait"/> waits for game
/// seconds, real seconds, or the next physics step; yielding another routine's enumerator runs it to its end first.
/// </summary>
public sealed class Wait
{
    private Wait(WaitKind kind, double seconds, bool settable = false)
    {
        Kind = kind;
        Seconds = seconds;
        this.settable = settable;
    }

    private readonly bool settable;

    internal WaitKind Kind { get; }

    internal double Seconds { get; private set; }

    /// <summary>
    /// A wait for game seconds that its owner sets anew before each yield with <see cref="For"/>, for a routine that
    /// waits a different length every time (drawn at random, say): such waits then make nothing new. A routine reads
    /// the length when it yields the wait, so one routine may yield the same wait again and again.
    /// </summary>
    public static Wait Settable() => new(WaitKind.GameSeconds, 0, settable: true);

    /// <summary>This settable wait, now for <paramref name="seconds"/> of game time.</summary>
    public Wait For(float seconds)
    {
        if (!settable)
        {
            throw new InvalidOperationException("Only a wait made with Settable takes a new length.");
        }
        Seconds = seconds;
        return this;
    }

    /// <summary>Waits for the next physics step.</summary>
    public static readonly Wait PhysicsStep = new(WaitKind.PhysicsStep, 0);

    /// <summary>Waits for the next frame (the same as yielding null).</summary>
    public static readonly Wait NextFrame = new(WaitKind.NextFrame, 0);

    /// <summary>Waits until <paramref name="seconds"/> of game time have passed; resumes on the first frame at or after it.</summary>
    public static Wait ForSeconds(float seconds) => Kept(ref gameWaits, WaitKind.GameSeconds, seconds);

    /// <summary>Waits until <paramref name="seconds"/> of real time have passed, whatever the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => Kept(ref realWaits, WaitKind.RealSeconds, seconds);

    // A wait holds no state of its own, so routines share one per length instead of making one per wait; lengths
    // beyond the first few hundred (drawn at random, say) get a wait of their own. Each thread keeps its own, as each
    // steps worlds of its own (a game, a replay being checked).
    private const int KeptLengths = 512;
    [ThreadStatic]
    private static Dictionary<float, Wait>? gameWaits;
    [ThreadStatic]
    private static Dictionary<float, Wait>? realWaits;

    private static Wait Kept(ref Dictionary<float, Wait>? waits, WaitKind kind, float seconds)
    {
        var kept = waits ??= new Dictionary<float, Wait>();
        if (kept.TryGetValue(seconds, out var wait))
        {
            return wait;
        }
        wait = new Wait(kind, seconds);
        if (kept.Count < KeptLengths)
        {
            kept[seconds] = wait;
        }
        return wait;
    }
}

internal enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    PhysicsStep,
}
