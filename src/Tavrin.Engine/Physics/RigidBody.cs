using System.Numerics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Physics;

/// <summary>
/// Moves its object each physics step: position += velocity × step, rotation about z += angular velocity × step.
/// No gravity. Colliders on this object or its descendants belong to the body, and contacts are found only for
/// pairs where at least one side belongs to a body. Bodies of inactive objects do not move.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>World units per second.</summary>
    public Vector2 Velocity;

    /// <summary>Degrees per second, counter-clockwise for positive values.</summary>
    public float AngularVelocity;

    /// <summary>Mass for forces; must be above 0.</summary>
    public float Mass = 1f;

    /// <summary>Linear drag: each step the velocity is multiplied by 1 / (1 + drag × step).</summary>
    public float Drag;

    /// <summary>Angular drag, applied like <see cref="Drag"/> to the angular velocity.</summary>
    public float AngularDrag;

    private Vector2 pendingForce;

    /// <summary>A number the physics world gives each live body, so the pair search compares bodies without touching them.</summary>
    internal int id;

    /// <summary>Where the physics world lists this body while it is live; -1 when it is not listed.</summary>
    internal int bodyIndex = -1;

    /// <summary>The object's world position in the plane; setting it keeps the object's z.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    /// <summary>
    /// Applies a force. <see cref="ForceMode.Force"/> is kept until the next physics step, where it changes the
    /// velocity by force × step / mass (several forces add up); <see cref="ForceMode.Impulse"/> changes the
    /// velocity by force / mass at once.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        if (mode == ForceMode.Impulse)
        {
            Velocity += force / SafeMass;
        }
        else
        {
            pendingForce += force;
        }
    }

    private float SafeMass => Mass > 0f ? Mass : 1f;

    /// <summary>One step of integration; called by the physics world for live bodies.</summary>
    internal void Integrate(float step)
    {
        if (pendingForce != Vector2.Zero)
        {
            Velocity += pendingForce * (step / SafeMass);
            pendingForce = Vector2.Zero;
        }
        if (Drag > 0f)
        {
            Velocity *= 1f / (1f + Drag * step);
        }
        if (AngularDrag > 0f)
        {
            AngularVelocity *= 1f / (1f + AngularDrag * step);
        }
        var transform = Transform;
        if (Velocity != Vector2.Zero)
        {
            var p = transform.Position;
            transform.Position = new Vector3(p.X + Velocity.X * step, p.Y + Velocity.Y * step, p.Z);
        }
        if (AngularVelocity != 0f)
        {
            transform.RotateZ(AngularVelocity * step);
        }
    }
}
