namespace Tavrin.Engine.Timing;

/// <summary>A handle to a started routine, for stopping it or asking whether it still runs.</summary>
public readonly struct RoutineHandle
{
    private readonly Routine? routine;
    private readonly int run;

    internal RoutineHandle(Routine routine)
    {
        this.routine = routine;
        run = routine.Run;
    }

    /// <summary>The routine while it still carries the run this handle was made for, else null.</summary>
    internal Routine? Routine => routine is not null && routine.Run == run ? routine : null;

    /// <summary>True while the routine has not finished or been stopped.</summary>
    public bool Running => Routine is { Done: false };
}
