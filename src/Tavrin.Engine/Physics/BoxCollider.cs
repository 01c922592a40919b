using System.Numerics;

namespace Tavrin.Engine.Physics;

/// <summary>A trigger rectangle that turns with its object's rotation about z and stretches with its scale.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size = Vector2.One;

    internal override ColliderShape ComputeShape()
    {
        WorldFrame(out var centre, out var axisX, out var axisY);
        return ColliderShape.Box(centre, axisX * (Size.X * 0.5f), axisY * (Size.Y * 0.5f));
    }
}
