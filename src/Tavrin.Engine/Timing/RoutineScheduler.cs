using System.Collections;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Timing;

/// <summary>Resumes routines at their moments of the frame: after physics steps, and after the frame handlers.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private List<Routine> live = new();
    private List<Routine> spare = new();
    // Routines that ended and left every list, ready to carry another run.
    private readonly Stack<Routine> free = new();

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => live.Count;

    /// <summary>A routine for a new run of <paramref name="body"/>: one that ended, or a new one.</summary>
    internal Routine Take(Component owner, IEnumerator body)
    {
        if (free.TryPop(out var routine))
        {
            routine.Reuse(owner, body);
            return routine;
        }
        return new Routine(owner, body);
    }

    internal void Start(Routine routine)
    {
        routine.Step(world);
        if (!routine.Done)
        {
            live.Add(routine);
        }
        else
        {
            Release(routine);
        }
    }

    // Only the scheduler lets a routine go, once it has left the lists walked here; its owner forgot it when it ended.
    private void Release(Routine routine)
    {
        routine.Retire();
        free.Push(routine);
    }

    /// <summary>Resumes the routines waiting for a physics step.</summary>
    internal void ResumePhysics() => Resume(physics: true);

    /// <summary>Resumes routines waiting for the next frame and those whose game or real time has come.</summary>
    internal void ResumeFrame() => Resume(physics: false);

    private void Resume(bool physics)
    {
        if (live.Count == 0)
        {
            return;
        }
        var clock = world.Clock;
        var frame = clock.FrameCount;
        var now = clock.TimePrecise + GameClock.Tolerance;
        var realNow = clock.RealTimePrecise + GameClock.Tolerance;
        // Walk a snapshot: routines started while resuming wait for the next pass.
        (live, spare) = (spare, live);
        live.Clear();
        foreach (var routine in spare)
        {
            if (routine.Done)
            {
                Release(routine);
                continue;
            }
            var due = physics
                ? routine.Waiting == WaitKind.PhysicsStep && routine.SteppedOnPhysicsStep < clock.PhysicsStepCount
                : routine.SteppedOnFrame < frame && routine.Waiting switch
                {
                    WaitKind.NextFrame => true,
                    WaitKind.GameSeconds => routine.Until <= now,
                    WaitKind.RealSeconds => routine.Until <= realNow,
                    _ => false,
                };
            if (due)
            {
                routine.Step(world);
            }
            if (!routine.Done)
            {
                live.Add(routine);
            }
            else
            {
                Release(routine);
            }
        }
        spare.Clear();
    }

    internal void Clear()
    {
        foreach (var routine in live)
        {
            routine.Stop();
        }
        live.Clear();
    }
}
