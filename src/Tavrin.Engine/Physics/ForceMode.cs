namespace Tavrin.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> turns a force into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>The force acts for one physics step: at the next step the velocity changes by force × step / mass.</summary>
    Force,

    /// <summary>An instant kick: the velocity changes by force / mass at once.</summary>
    Impulse,
}
