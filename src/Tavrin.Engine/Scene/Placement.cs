using System.Numerics;

namespace Tavrin.Engine.Scene;

/// <summary>
/// The matrix work of placing objects (row vectors: a point times the matrix), written out in plain arithmetic. The
/// library's matrix and vector products may multiply and add in one fused step on one processor and in two on
/// another, and its inverse takes a different path on each, so play places its objects through these instead and
/// gets the same bits everywhere.
/// </summary>
public static class Placement
{
    /// <summary>Scale, then rotation, then translation: the local matrix of a transform.</summary>
    public static Matrix4x4 Compose(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        float xx = rotation.X * rotation.X, yy = rotation.Y * rotation.Y, zz = rotation.Z * rotation.Z;
        float xy = rotation.X * rotation.Y, xz = rotation.X * rotation.Z, yz = rotation.Y * rotation.Z;
        float wx = rotation.W * rotation.X, wy = rotation.W * rotation.Y, wz = rotation.W * rotation.Z;
        return new Matrix4x4(
            scale.X * (1f - 2f * (yy + zz)), scale.X * (2f * (xy + wz)), scale.X * (2f * (xz - wy)), 0f,
            scale.Y * (2f * (xy - wz)), scale.Y * (1f - 2f * (zz + xx)), scale.Y * (2f * (yz + wx)), 0f,
            scale.Z * (2f * (xz + wy)), scale.Z * (2f * (yz - wx)), scale.Z * (1f - 2f * (yy + xx)), 0f,
            position.X, position.Y, position.Z, 1f);
    }

    /// <summary><paramref name="a"/> then <paramref name="b"/>, the product a × b.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>The point placed by the matrix, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> gives it.</summary>
    public static Vector3 Apply(in Matrix4x4 m, Vector3 p) => new(
        p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41,
        p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42,
        p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43);

    /// <summary>
    /// The point that <paramref name="m"/>, an affine placement, takes to <paramref name="p"/>: the translation taken
    /// off, then the inverse of the 3 × 3 part by its cofactors. A placement that flattens space (a zero scale) has no
    /// such point; the answer is then the translation taken off alone, so nothing downstream turns into not-a-number.
    /// </summary>
    public static Vector3 ApplyInverse(in Matrix4x4 m, Vector3 p)
    {
        var x = p.X - m.M41;
        var y = p.Y - m.M42;
        var z = p.Z - m.M43;
        // Cofactors of the 3 × 3 part; the inverse is their transpose over the determinant.
        var c11 = m.M22 * m.M33 - m.M23 * m.M32;
        var c12 = m.M23 * m.M31 - m.M21 * m.M33;
        var c13 = m.M21 * m.M32 - m.M22 * m.M31;
        var det = m.M11 * c11 + m.M12 * c12 + m.M13 * c13;
        if (det == 0f || !float.IsFinite(det))
        {
            return new Vector3(x, y, z);
        }
        var c21 = m.M13 * m.M32 - m.M12 * m.M33;
        var c22 = m.M11 * m.M33 - m.M13 * m.M31;
        var c23 = m.M12 * m.M31 - m.M11 * m.M32;
        var c31 = m.M12 * m.M23 - m.M13 * m.M22;
        var c32 = m.M13 * m.M21 - m.M11 * m.M23;
        var c33 = m.M11 * m.M22 - m.M12 * m.M21;
        // Row vector times the inverse: entry (i, j) of the inverse is cofactor (j, i) over the determinant.
        return new Vector3(
            (x * c11 + y * c12 + z * c13) / det,
            (x * c21 + y * c22 + z * c23) / det,
            (x * c31 + y * c32 + z * c33) / det);
    }
}
