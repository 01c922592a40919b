using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Timing;

/// <summary>A named operation of a component called at a game time and then once per period (0: once only).</summary>
public sealed class RepeatingTimer
{
    internal RepeatingTimer(Component owner, string name, Action operation, double due, float period)
    {
        Owner = owner;
        Name = name;
        Operation = operation;
        Due = due;
        Period = period;
    }

    public Component Owner { get; }

    public string Name { get; }

    internal Action Operation { get; }

    internal double Due { get; set; }

    public float Period { get; }

    public bool Cancelled { get; internal set; }
}
