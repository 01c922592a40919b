using System.Numerics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Physics;

/// <summary>
/// A trigger shape on a scene object, sized in world units before the transform's scale and following the
/// object's position, rotation about z and scale. Contacts are found each physics step between pairs of
/// colliders where at least one side belongs to a <see cref="RigidBody"/> (on the collider's object or an
/// ancestor); two colliders of the same body never touch. Both objects' components then receive
/// <c>OnContactBegin</c> (the step the shapes first overlap), <c>OnContactStay</c> (each later step) and
/// <c>OnContactEnd</c> (the step they part), with the other collider. A disabled collider, or one on an inactive
/// object, takes part in nothing, and its contacts are dropped without an end call.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 Offset;

    internal bool live;
    internal bool listed;
    internal int id;
    // The number of the live body this collider belongs to (0 for none), found again whenever a body comes or goes.
    internal int bodyId;
    internal int bodyVersion = -1;
    internal string? tagSource;
    internal int tagIndex;

    /// <summary>The rigid body this collider belongs to (on its object or an ancestor), or null.</summary>
    public RigidBody? AttachedBody => GetComponentInParent<RigidBody>();

    /// <summary>The object's physics layer (0 to 31), used by layer-masked queries.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The centre of the shape in world coordinates, from the transform as it is now.</summary>
    public Vector2 WorldCentre
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(Offset, 0f));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The axis-aligned world box around the shape, from the transform as it is now.</summary>
    public Mathematics.Rect WorldBounds
    {
        get
        {
            var s = ComputeShape();
            return Mathematics.Rect.FromMinMax(s.Min, s.Max);
        }
    }

    /// <summary>True when the world point lies inside the shape (edges included).</summary>
    public bool OverlapPoint(Vector2 point) => ComputeShape().Contains(point);

    /// <summary>True when the two colliders' shapes overlap now, whether or not a body is involved.</summary>
    public bool Overlaps(Collider other) => ColliderShape.Overlap(ComputeShape(), other.ComputeShape());

    /// <summary>The shape in world coordinates from the transform's current placement.</summary>
    internal abstract ColliderShape ComputeShape();

    /// <summary>The world-space images of the local x and y unit axes (rotation and scale), and the centre.</summary>
    internal void WorldFrame(out Vector2 centre, out Vector2 axisX, out Vector2 axisY)
    {
        var m = Transform.WorldMatrix;
        axisX = new Vector2(m.M11, m.M12);
        axisY = new Vector2(m.M21, m.M22);
        centre = new Vector2(m.M41, m.M42) + axisX * Offset.X + axisY * Offset.Y;
    }
}
