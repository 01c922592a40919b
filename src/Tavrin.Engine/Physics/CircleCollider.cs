
namespace Tavrin.Engine.Physics;

/// <summary>A trigger circle; its world radius is <see cref="Radius"/> times the larger of the object's x and y scale.</summary>
public sealed class CircleCollider : Collider
{
    /// <summary>Radius in the object's local units.</summary>
    public float Radius = 0.5f;

    /// <summary>The radius in world units, after scale.</summary>
    public float WorldRadius
    {
        get
        {
            WorldFrame(out _, out var axisX, out var axisY);
            return Radius * MathF.Max(axisX.Length(), axisY.Length());
        }
    }

    internal override ColliderShape ComputeShape()
    {
        WorldFrame(out var centre, out var axisX, out var axisY);
        return ColliderShape.Circle(centre, Radius * MathF.Max(axisX.Length(), axisY.Length()));
    }
}
