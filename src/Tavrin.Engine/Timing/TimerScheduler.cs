using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Timing;

/// <summary>
/// Fires repeating timers whose game time has come, once per due moment, in registration order. A timer that is
/// cancelled or whose owner is gone is let go of and handed out again for a later one, so timers make no garbage.
/// </summary>
public sealed class TimerScheduler
{
    private readonly World world;
    private List<RepeatingTimer> live = new();
    private List<RepeatingTimer> spare = new();
    private readonly Stack<RepeatingTimer> free = new();

    internal TimerScheduler(World world) => this.world = world;

    public int Count => live.Count;

    /// <summary>A new timer, made from one let go of before when there is one, and scheduled.</summary>
    internal RepeatingTimer Start(Component owner, string name, Action operation, double due, float period)
    {
        RepeatingTimer timer;
        if (free.TryPop(out var kept))
        {
            kept.Set(owner, name, operation, due, period);
            timer = kept;
        }
        else
        {
            timer = new RepeatingTimer(owner, name, operation, due, period);
        }
        live.Add(timer);
        return timer;
    }

    internal void Fire()
    {
        if (live.Count == 0)
        {
            return;
        }
        (live, spare) = (spare, live);
        live.Clear();
        foreach (var timer in spare)
        {
            var owner = timer.Owner;
            if (!timer.Cancelled && !owner.destroyed)
            {
                var now = world.Clock.TimePrecise + GameClock.Tolerance;
                // A long frame can owe several calls; a zero period fires once and retires.
                var guard = 0;
                while (!timer.Cancelled && timer.Due <= now && guard++ < MaxCallsAtOnce)
                {
                    Call(timer);
                }
            }
            if (timer.Cancelled || owner.destroyed)
            {
                owner.ForgetTimer(timer);
                free.Push(timer);
                continue;
            }
            live.Add(timer);
        }
        spare.Clear();
    }

    /// <summary>
    /// Makes the calls of <paramref name="timers"/> (one owner's) that fall due at or before <paramref name="moment"/>
    /// now, earliest first; the frame's own pass then finds them done.
    /// </summary>
    internal void CallDueBy(List<RepeatingTimer> timers, double moment)
    {
        var limit = moment + GameClock.Tolerance;
        for (var guard = 0; guard < MaxCallsAtOnce; guard++)
        {
            RepeatingTimer? next = null;
            foreach (var timer in timers)
            {
                if (!timer.Cancelled && timer.Due <= limit && (next is null || timer.Due < next.Due))
                {
                    next = timer;
                }
            }
            if (next is null)
            {
                return;
            }
            Call(next);
        }
    }

    private const int MaxCallsAtOnce = 1000;

    // One call of a due timer: the operation, then its next due moment, or its end when it has no period.
    private void Call(RepeatingTimer timer)
    {
        try
        {
            timer.Operation();
        }
        catch (Exception e)
        {
            world.ReportException(e, timer.Owner);
        }
        if (timer.Period <= 0f)
        {
            timer.Cancelled = true;
            return;
        }
        timer.Due += timer.Period;
    }

    internal void Clear() => live.Clear();
}
