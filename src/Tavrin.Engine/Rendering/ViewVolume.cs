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

    public ViewVolume(Matrix4x4 clipFromWorld, Vector3 forward, float forwardOffset, float near, float far)
    {
        this.clipFromWorld = clipFromWorld;
        this.forward = forward;
        this.forwardOffset = forwardOffset;
        this.near = near;
        this.far = far;
    }

    /// <summary>True when any part of the box lies inside the view, between the near and far planes.</summary>
    public bool Sees(in BoundingBox box)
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
