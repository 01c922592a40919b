using System.Numerics;
using Tavrin.Engine.Mathematics;

namespace Tavrin.Engine.Scene;

/// <summary>
/// Conversions between quaternions and angles in degrees, and the products of rotations, worked out in plain
/// arithmetic with <see cref="PlayMath"/>'s sines, so a rotation has the same bits on every platform.
/// </summary>
public static class Rotations
{
    private const float DegToRad = PlayMath.PI / 180f;

    /// <summary>A rotation about the z axis; positive degrees turn counter-clockwise seen from the camera.</summary>
    public static Quaternion AboutZ(float degrees)
    {
        var (s, c) = PlayMath.SinCos(degrees * DegToRad * 0.5f);
        return new Quaternion(0f, 0f, s, c);
    }

    /// <summary>Euler angles in degrees, applied about z first, then x, then y.</summary>
    public static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        var (sz, cz) = PlayMath.SinCos(degrees.Z * DegToRad * 0.5f);
        var (sx, cx) = PlayMath.SinCos(degrees.X * DegToRad * 0.5f);
        var (sy, cy) = PlayMath.SinCos(degrees.Y * DegToRad * 0.5f);
        var z = new Quaternion(0f, 0f, sz, cz);
        var x = new Quaternion(sx, 0f, 0f, cx);
        var y = new Quaternion(0f, sy, 0f, cy);
        return Normalize(Then(Then(z, x), y));
    }

    /// <summary>The inverse of <see cref="FromEulerDegrees"/>, each angle in [0, 360).</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Normalize(q);
        // The entries of q's rotation matrix the angles need (row vectors: rows are the images of the axes). For
        // R = Rz * Rx * Ry, m32 = -sin(x).
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        var m11 = 1f - 2f * (yy + zz);
        var m12 = 2f * (xy + wz);
        var m13 = 2f * (xz - wy);
        var m22 = 1f - 2f * (xx + zz);
        var m31 = 2f * (xz + wy);
        var m32 = 2f * (yz - wx);
        var m33 = 1f - 2f * (xx + yy);
        var sinX = Math.Clamp(-m32, -1f, 1f);
        var x = PlayMath.Asin(sinX);
        float y;
        float z;
        if (MathF.Abs(sinX) < 0.9999f)
        {
            y = PlayMath.Atan2(m31, m33);
            z = PlayMath.Atan2(m12, m22);
        }
        else
        {
            y = PlayMath.Atan2(-m13, m11);
            z = 0f;
        }
        return new Vector3(Wrap(x / DegToRad), Wrap(y / DegToRad), Wrap(z / DegToRad));
    }

    /// <summary>The rotation about z in degrees, in [0, 360).</summary>
    public static float ZDegrees(Quaternion q) => ToEulerDegrees(q).Z;

    /// <summary><paramref name="first"/> followed by <paramref name="second"/>, as <see cref="Quaternion.Concatenate"/> gives it.</summary>
    public static Quaternion Then(Quaternion first, Quaternion second)
    {
        // second × first, written out term by term.
        float ax = second.X, ay = second.Y, az = second.Z, aw = second.W;
        float bx = first.X, by = first.Y, bz = first.Z, bw = first.W;
        return new Quaternion(
            aw * bx + ax * bw + (ay * bz - az * by),
            aw * by + ay * bw + (az * bx - ax * bz),
            aw * bz + az * bw + (ax * by - ay * bx),
            aw * bw - (ax * bx + ay * by + az * bz));
    }

    /// <summary>The rotation that undoes a unit quaternion's.</summary>
    public static Quaternion Undo(Quaternion q) => new(-q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// <paramref name="v"/> turned by the unit quaternion <paramref name="q"/>, as <see cref="Vector3.Transform(Vector3, Quaternion)"/>
    /// gives it: v + 2w(u × v) + 2u × (u × v), with u the quaternion's vector part.
    /// </summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        var tx = 2f * (q.Y * v.Z - q.Z * v.Y);
        var ty = 2f * (q.Z * v.X - q.X * v.Z);
        var tz = 2f * (q.X * v.Y - q.Y * v.X);
        return new Vector3(
            v.X + q.W * tx + (q.Y * tz - q.Z * ty),
            v.Y + q.W * ty + (q.Z * tx - q.X * tz),
            v.Z + q.W * tz + (q.X * ty - q.Y * tx));
    }

    /// <summary>The quaternion scaled to unit length; the identity for a zero one.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        var lengthSquared = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        if (lengthSquared == 1f)
        {
            return q;
        }
        if (!(lengthSquared > 0f) || float.IsInfinity(lengthSquared))
        {
            return Quaternion.Identity;
        }
        var length = MathF.Sqrt(lengthSquared);
        return new Quaternion(q.X / length, q.Y / length, q.Z / length, q.W / length);
    }

    private static float Wrap(float degrees)
    {
        // In double, where the whole turns taken off and the difference are exact for any angle play meets.
        double d = degrees;
        d -= Math.Floor(d / 360.0) * 360.0;
        var wrapped = (float)d;
        return wrapped >= 359.9999f ? 0f : wrapped;
    }
}
