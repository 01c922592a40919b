namespace Tavrin.Engine.Particles;

/// <summary>Whether live particles stay where they were emitted or move along with the emitter.</summary>
public enum SimulationSpace
{
    /// <summary>Particles are in world coordinates: moving the emitter leaves them behind.</summary>
    World,

    /// <summary>Particles are in the emitter's local coordinates and follow it.</summary>
    Local,
}
