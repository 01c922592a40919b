namespace Tavrin.Engine.Particles;

/// <summary>Where new particles start and which way they fly, in the emitter's local plane.</summary>
public enum EmitterShape
{
    /// <summary>Anywhere inside a circle of the shape radius, flying outward from its centre.</summary>
    Circle,

    /// <summary>Along a base line of the shape radius across the object's up axis, flying within the cone angle of up.</summary>
    Cone,
}
