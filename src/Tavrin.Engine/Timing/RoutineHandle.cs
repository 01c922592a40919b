namespace Tavrin.Engine.Timing;

/// <summary>A handle to a started routine, for stopping it or asking whether it still runs.</summary>
public readonly struct RoutineHandle
{
    internal RoutineHandle(Routine routine) => Routine = routine;

    internal Routine? Routine { get; }

    /// <summary>True while the routine has not finished or been stopped.</summary>
    public bool Running => Routine is { Done: false };
}
