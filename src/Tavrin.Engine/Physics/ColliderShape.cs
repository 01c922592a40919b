/*
 * Computes overlap and point tests on world-plane circles and boxes that the colliders build from
 * their transforms. The two factories also work out the axis-aligned extent, which is stored and
 * not updated if another field is changed later. Overlap picks its test by the pair's kinds:
 * centre distance for two circles, nearest box point for a mixed pair, separating axes for two
 * boxes. Contains uses the same nearest-point search for boxes.
 */
using System.Numerics;

namespace Tavrin.Engine.Physics;

/// <summary>
/// A collider's shape in the world plane: a circle (centre, radius) or a box (centre and two half-edge vectors,
/// which carry its rotation and scale), with its axis-aligned extent.
/// </summary>
internal struct ColliderShape
{
    public bool IsCircle;
    public Vector2 Centre;
    public float Radius;
    public Vector2 HalfU;
    public Vector2 HalfV;
    public Vector2 Min;
    public Vector2 Max;

    public static ColliderShape Circle(Vector2 centre, float radius)
    {
        // A negative radius would put Min above Max and shrink the sum of radii in Overlap.
        radius = MathF.Abs(radius);
        return new ColliderShape
        {
            IsCircle = true,
            Centre = centre,
            Radius = radius,
            Min = centre - new Vector2(radius),
            Max = centre + new Vector2(radius),
        };
    }

    public static ColliderShape Box(Vector2 centre, Vector2 halfU, Vector2 halfV)
    {
        // Adding absolute components reaches the furthest corner at any rotation: half-edges (3,
        // 4) and (-4, 3) give an extent of (7, 7).
        var extent = new Vector2(MathF.Abs(halfU.X) + MathF.Abs(halfV.X), MathF.Abs(halfU.Y) + MathF.Abs(halfV.Y));
        return new ColliderShape
        {
            IsCircle = false,
            Centre = centre,
            HalfU = halfU,
            HalfV = halfV,
            Min = centre - extent,
            Max = centre + extent,
        };
    }

    /// <summary>
    /// Touching extents pass here, though Overlap rejects touching shapes.
    /// </summary>
    public readonly bool BoundsOverlap(in ColliderShape other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;

    /// <summary>True when the two shapes share some area (touching edges do not count).</summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Centre, b.Centre) < r * r;
        }
        if (a.IsCircle)
        {
            return CircleBox(a, b);
        }
        if (b.IsCircle)
        {
            return CircleBox(b, a);
        }
        return BoxBox(a, b);
    }

    public readonly bool Contains(Vector2 point)
    {
        if (IsCircle)
        {
            return Vector2.DistanceSquared(point, Centre) <= Radius * Radius;
        }
        var closest = ClosestOnBox(this, point);
        // The nearest point of a rotated box carries rounding error, so a point within about 1e-5
        // units still counts as inside.
        return Vector2.DistanceSquared(closest, point) <= 1e-10f;
    }

    private static bool CircleBox(in ColliderShape circle, in ColliderShape box)
    {
        var closest = ClosestOnBox(box, circle.Centre);
        return Vector2.DistanceSquared(closest, circle.Centre) < circle.Radius * circle.Radius;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    private static Vector2 ClosestOnBox(in ColliderShape box, Vector2 point)
    {
        // Clamping along each half-edge separately gives the nearest point only when the two are
        // perpendicular.
        var offset = point - box.Centre;
        var result = box.Centre;
        result += ClampAlong(offset, box.HalfU);
        result += ClampAlong(offset, box.HalfV);
        return result;
    }

    private static Vector2 ClampAlong(Vector2 offset, Vector2 half)
    {
        var length = half.Length();
        // A zero half-edge has no direction; returning zero avoids dividing by its length.
        if (length <= 0f)
        {
            return Vector2.Zero;
        }
        var axis = half / length;
        var along = Math.Clamp(Vector2.Dot(offset, axis), -length, length);
        return axis * along;
    }

    private static bool BoxBox(in ColliderShape a, in ColliderShape b)
    {
        // Separating axes: the normals of both boxes' edges.
        return !Separated(a, b, Perp(a.HalfU)) && !Separated(a, b, Perp(a.HalfV))
            && !Separated(a, b, Perp(b.HalfU)) && !Separated(a, b, Perp(b.HalfV));
    }

    /// <summary>
    /// The axis needs no normalising, since its length scales both sides equally. Unit half-edges
    /// with centres 2 apart give 2 &gt;= 1 + 1, so touching is separated. A zero axis gives 0 &gt;=
    /// 0, so a box with a zero half-edge overlaps no box.
    /// </summary>
    private static bool Separated(in ColliderShape a, in ColliderShape b, Vector2 axis)
    {
        var distance = MathF.Abs(Vector2.Dot(b.Centre - a.Centre, axis));
        var reachA = MathF.Abs(Vector2.Dot(a.HalfU, axis)) + MathF.Abs(Vector2.Dot(a.HalfV, axis));
        var reachB = MathF.Abs(Vector2.Dot(b.HalfU, axis)) + MathF.Abs(Vector2.Dot(b.HalfV, axis));
        return distance >= reachA + reachB;
    }

    private static Vector2 Perp(Vector2 v) => new(-v.Y, v.X);
}
