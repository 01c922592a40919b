using System.Collections;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Timing;

/// <summary>
/// The bodies of a routine that a component starts again and again (a shake for every kill, a shrink before every
/// shot), written as enumerators that can begin anew: a body is handed out again once its last run has ended or
/// been stopped, so starting one makes nothing new after the first few. Main thread, like routines.
/// </summary>
public sealed class RoutineBodies<T> where T : class, IEnumerator
{
    private readonly Func<T> make;
    private readonly List<T> bodies = new();
    private readonly List<RoutineHandle> runs = new();

    public RoutineBodies(Func<T> make) => this.make = make;

    /// <summary>A body not running now, made when every body is running; ready it, then <see cref="Start"/> it.</summary>
    public T Free()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            if (!runs[i].Running)
            {
                return bodies[i];
            }
        }
        bodies.Add(make());
        runs.Add(default);
        return bodies[^1];
    }

    /// <summary>Runs <paramref name="body"/> (one of these) as a routine of <paramref name="owner"/>.</summary>
    public RoutineHandle Start(Component owner, T body)
    {
        var index = bodies.IndexOf(body);
        if (index < 0)
        {
            throw new ArgumentException("The body is not one of these.", nameof(body));
        }
        var run = owner.StartRoutine(body);
        runs[index] = run;
        return run;
    }
}
