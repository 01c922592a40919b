using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Timing;

/// <summary>A named operation of a component called at a game time and then once per period (0: once only).</summary>
public sealed class RepeatingTimer
{
    internal RepeatingTimer(Component owner, string name, Action operation, double due, float period) =>
        Set(owner, name, operation, due, period);

    public Component Owner { get; private set; } = null!;

    public string Name { get; private set; } = "";

    internal Action Operation { get; private set; } = null!;

    internal double Due { get; set; }

    public float Period { get; private set; }

    public bool Cancelled { get; internal set; }

    /// <summary>Makes the timer a new one (the scheduler hands out timers it has let go of again).</summary>
    internal void Set(Component owner, string name, Action operation, double due, float period)
    {
        Owner = owner;
        Name = name;
        Operation = operation;
        Due = due;
        Period = period;
        Cancelled = false;
    }
}
