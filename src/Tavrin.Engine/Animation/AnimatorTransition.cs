namespace Tavrin.Engine.Animation;

/// <summary>
/// A move to <see cref="Destination"/> taken when every condition holds and, with an exit time, once the source
/// state has played that fraction of its length (1 = its end). The move is immediate: the destination starts at its
/// beginning in the same frame. Triggers among the conditions are cleared when the transition is taken.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>The fraction of the source state's length after which the transition may be taken, or null for any time.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>Requires the bool <paramref name="parameter"/> to be <paramref name="value"/>.</summary>
    public AnimatorTransition When(string parameter, bool value)
    {
        conditions.Add(new AnimatorCondition(parameter, value));
        return this;
    }

    /// <summary>Requires the trigger <paramref name="trigger"/> to be set (and clears it when taken).</summary>
    public AnimatorTransition OnTrigger(string trigger)
    {
        conditions.Add(new AnimatorCondition(trigger, true));
        return this;
    }

    /// <summary>Waits until the source state has played <paramref name="normalizedTime"/> of its length.</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        ExitTime = normalizedTime;
        return this;
    }
}
