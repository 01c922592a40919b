using System.Numerics;
using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>
/// Emits textured, tinted quads into raylib's batch under whatever matrices are set. Consecutive quads from the
/// same texture join one draw call.
/// </summary>
internal static class QuadWriter
{
    /// <summary>Quads (and fan triangles) written since the counter was last cleared, for the benchmark.</summary>
    public static int Written;

    /// <summary>Converts an engine colour to bytes, clamped; <paramref name="alpha"/> multiplies its alpha.</summary>
    public static Color ToBytes(Engine.Rendering.Color c, float alpha = 1f) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * alpha, 0f, 1f) * 255f + 0.5f));

    /// <summary>A quad with corners in order lower-left, lower-right, upper-right, upper-left and the region's matching texels.</summary>
    public static void Quad(uint texture, Vector3 ll, Vector3 lr, Vector3 ur, Vector3 ul, float u0, float v0, float u1, float v1, Color color)
    {
        Written++;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // v0 is the picture's top row, which belongs to the upper corners.
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(ll.X, ll.Y, ll.Z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(lr.X, lr.Y, lr.Z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(ur.X, ur.Y, ur.Z);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(ul.X, ul.Y, ul.Z);
        Rlgl.End();
    }

    /// <summary>An axis-aligned quad in the current 2D space (y up), from <paramref name="x0"/>, <paramref name="y0"/> to <paramref name="x1"/>, <paramref name="y1"/>.</summary>
    public static void Rect(uint texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color color) =>
        Quad(texture, new Vector3(x0, y0, 0f), new Vector3(x1, y0, 0f), new Vector3(x1, y1, 0f), new Vector3(x0, y1, 0f), u0, v0, u1, v1, color);
}
