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
                while (!timer.Cancelled && timer.Due <= now && guard++ < 1000)
                {
                    try
                    {
                        timer.Operation();
                    }
                    catch (Exception e)
                    {
                        world.ReportException(e, owner);
                    }
                    if (timer.Period <= 0f)
                    {
                        timer.Cancelled = true;
                        break;
                    }
                    timer.Due += timer.Period;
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

    internal void Clear() => live.Clear();
}
