using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>A camera's view frozen for one visibility pass: world to clip space, and depth along the view direction.</summary>
internal readonly struct ViewVolume
{
    private readonly Matrix4x4 clipFromWorld;
    private readonly Vector3 forward;
    private readonly float forwardOffset;
    private readonly float near;
    private readonly float far;
    private readonly bool square;

    public ViewVolume(Matrix4x4 clipFromWorld, Vector3 forward, float forwardOffset, float near, float far)
    {
        this.clipFromWorld = clipFromWorld;
        this.forward = forward;
        this.forwardOffset = forwardOffset;
        this.near = near;
        this.far = far;
        var m = clipFromWorld;
        // An orthographic camera at rest, looking straight along +z: each clip axis reads one world axis.
        square = m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M23 == 0f && m.M41 == 0f && m.M42 == 0f && m.M43 == 0f && m.M44 == 1f &&
            forward == Vector3.UnitZ;
    }

    /// <summary>True for an orthographic view at rest along +z, which <see cref="Sees"/> decides axis by axis.</summary>
    internal bool AtRest => square;

    /// <summary>True when any part of the box lies inside the view, between the near and far planes.</summary>
    public bool Sees(in BoundingBox box) => square ? SeesSquare(box) : SeesCornerByCorner(box);

    /// <summary>
    /// <see cref="SeesCornerByCorner"/> for a view whose clip x reads world x alone and clip y world y alone, at w = 1. The
    /// terms of the other axes are zeros, which change no sum, and scaling then offsetting never turns an order round,
    /// so the box's extreme corners land at the extremes the corner-by-corner pass finds: the same floats, the same
    /// answer, for two corners' work instead of four.
    /// </summary>
    private bool SeesSquare(in BoundingBox box)
    {
        var min = box.Min;
        var max = box.Max;
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            // A zero times an infinity is no zero: such a box goes the whole way.
            return SeesCornerByCorner(box);
        }
        var minDepth = min.Z - forwardOffset;
        var maxDepth = max.Z - forwardOffset;
        if (maxDepth < near || minDepth > far)
        {
            return false;
        }
        var m = clipFromWorld;
        var x0 = m.M11 * min.X + m.M14;
        var x1 = m.M11 * max.X + m.M14;
        var y0 = m.M22 * min.Y + m.M24;
        var y1 = m.M22 * max.Y + m.M24;
        return MathF.Max(x0, x1) >= -1f && MathF.Min(x0, x1) <= 1f && MathF.Max(y0, y1) >= -1f && MathF.Min(y0, y1) <= 1f;
    }

    /// <summary>The corner-by-corner pass, for any view: each corner projected, depth along the view direction.</summary>
    internal bool SeesCornerByCorner(in BoundingBox box)
    {
        var min = box.Min;
        var max = box.Max;
        // A flat box (a sprite in its plane) has four distinct corners.
        var corners = box.Extents.Z == 0f ? 4 : 8;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float minDepth = float.MaxValue, maxDepth = float.MinValue;
        var behind = false;
        for (var corner = 0; corner < corners; corner++)
        {
            var world = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var depth = Vector3.Dot(forward, world) - forwardOffset;
            minDepth = MathF.Min(minDepth, depth);
            maxDepth = MathF.Max(maxDepth, depth);
            var clip = Camera.Project(clipFromWorld, new Vector4(world, 1f));
            if (clip.W <= 1e-6f)
            {
                behind = true;
                continue;
            }
            var x = clip.X / clip.W;
            var y = clip.Y / clip.W;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        if (maxDepth < near || minDepth > far)
        {
            return false;
        }
        if (behind)
        {
            // Part of the box is behind a perspective camera: keep it rather than guess.
            return true;
        }
        return maxX >= -1f && minX <= 1f && maxY >= -1f && minY <= 1f;
    }
}
