/*
 * Stores a box as centre and half-size and works out its corners on each read; the tests compare
 * corners, and growing a box rebuilds it from new ones.
 */
using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>An axis-aligned box in world space, from its centre and half-size (extents).</summary>
public readonly record struct BoundingBox(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public Vector3 Size => Extents * 2f;

    /// <summary>
    /// Expects min ≤ max on each axis, as swapped corners give negative extents; 2 and 6 give
    /// centre 4, extent 2.
    /// </summary>
    public static BoundingBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    public bool Intersects(BoundingBox other)
    {
        var a = Min;
        var b = Max;
        var c = other.Min;
        var d = other.Max;
        // Overlap is needed on all three axes, and touching counts: spans 0–1 and 1–2 meet.
        return a.X <= d.X && c.X <= b.X && a.Y <= d.Y && c.Y <= b.Y && a.Z <= d.Z && c.Z <= b.Z;
    }

    /// <summary>The smallest box holding this one and <paramref name="point"/>.</summary>
    public BoundingBox Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));
}
