using System.Collections;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Timing;

/// <summary>A timed routine: an iterator stepped by the frame loop, owned by the component that started it.</summary>
public sealed class Routine
{
    // The innermost running iterator, and (only once a routine yields another) the ones it was called from.
    private IEnumerator? top;
    private Stack<IEnumerator>? callers;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        top = body;
    }

    public Component Owner { get; private set; }

    /// <summary>
    /// Counts the runs this routine object has carried: the scheduler hands a finished one out again for a new run,
    /// and a handle to an earlier run, whose number no longer matches, reads as ended.
    /// </summary>
    internal int Run { get; private set; }

    // Neighbours among the owner's live routines.
    internal Routine? PreviousOfOwner;
    internal Routine? NextOfOwner;

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool Done { get; private set; }

    internal WaitKind Waiting { get; private set; }

    internal double Until { get; private set; }

    internal long SteppedOnFrame { get; private set; } = -1;

    internal long SteppedOnPhysicsStep { get; private set; } = -1;

    /// <summary>Readies a routine the scheduler let go of for a new run, of which earlier handles know nothing.</summary>
    internal void Reuse(Component owner, IEnumerator body)
    {
        Owner = owner;
        top = body;
        Done = false;
        Waiting = default;
        Until = 0;
        SteppedOnFrame = -1;
        SteppedOnPhysicsStep = -1;
    }

    /// <summary>Ends this run for good: its handles read as ended from now on, and it holds nothing of its owner.</summary>
    internal void Retire()
    {
        Run++;
        Owner = null!;
        top = null;
        callers?.Clear();
    }

    internal void Stop()
    {
        Done = true;
        top = null;
        callers?.Clear();
    }

    /// <summary>Runs the routine up to its next wait, or to its end.</summary>
    internal void Step(World world)
    {
        if (Done)
        {
            return;
        }
        SteppedOnFrame = world.Clock.FrameCount;
        SteppedOnPhysicsStep = world.Clock.PhysicsStepCount;
        while (top is not null)
        {
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                world.ReportException(e, Owner);
                Finish();
                return;
            }
            if (Done)
            {
                // Stopped from inside its own body.
                return;
            }
            if (!more)
            {
                top = callers is { Count: > 0 } ? callers.Pop() : null;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Waiting = WaitKind.NextFrame;
                    return;
                case Wait wait:
                    Waiting = wait.Kind;
                    Until = wait.Kind switch
                    {
                        WaitKind.GameSeconds => world.Clock.TimePrecise + wait.Seconds,
                        WaitKind.RealSeconds => world.Clock.RealTimePrecise + wait.Seconds,
                        _ => 0,
                    };
                    return;
                case IEnumerator nested:
                    (callers ??= new Stack<IEnumerator>()).Push(top);
                    top = nested;
                    continue;
                case RoutineHandle:
                    // Waiting on another routine is not needed by the game; treat it as a frame.
                    Waiting = WaitKind.NextFrame;
                    return;
                default:
                    Waiting = WaitKind.NextFrame;
                    return;
            }
        }
        Finish();
    }

    private void Finish()
    {
        Done = true;
        top = null;
        callers?.Clear();
        Owner.ForgetRoutine(this);
    }
}
