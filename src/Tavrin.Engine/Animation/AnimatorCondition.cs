namespace Tavrin.Engine.Animation;

/// <summary>
/// A test of one parameter that a transition needs: a bool equal to <see cref="Value"/>, or a trigger that is set
/// (<see cref="Value"/> true).
/// </summary>
public readonly record struct AnimatorCondition(string Parameter, bool Value);
