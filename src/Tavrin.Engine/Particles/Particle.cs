using System.Numerics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.Particles;

/// <summary>One live particle. Positions are in world or emitter-local coordinates as the emitter's space says.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    public float StartSize;
    public Color StartColor;

    /// <summary>Points of its trail kept so far (0 when the emitter has no trails).</summary>
    public int TrailCount;

    /// <summary>Where the newest trail point sits in its ring.</summary>
    public int TrailHead;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
