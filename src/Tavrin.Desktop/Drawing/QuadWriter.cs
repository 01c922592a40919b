using System.Numerics;
using Raylib_cs;

namespace Tavrin.Desktop.Drawing;

/// <summary>
/// Emits textured, tinted quads into raylib's batch under whatever matrices are set, and sets the drawing state
/// around them (matrices, culling, blending, viewport, scissor, clears, flushes). Consecutive quads from the same
/// texture join one draw call. While a <see cref="DrawTape"/> records, every call is also taken down on it; while it
/// records only (<see cref="DrawTape.RecordOnly"/>), calls are taken down and nothing is drawn.
/// </summary>
internal static class QuadWriter
{
    /// <summary>Quads (and fan triangles) written since the counter was last cleared, for the benchmark.</summary>
    public static int Written;

    /// <summary>Converts an engine colour to bytes, clamped; <paramref name="alpha"/> multiplies its alpha.</summary>
    public static Color ToBytes(Engine.Rendering.Color c, float alpha = 1f) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A * alpha));

    /// <summary>One colour channel as a byte, clamped to 0–1 first.</summary>
    public static byte Channel(float value) => (byte)(Math.Clamp(value, 0f, 1f) * 255f + 0.5f);

    /// <summary>A quad with corners in order lower-left, lower-right, upper-right, upper-left and the region's matching texels.</summary>
    public static void Quad(uint texture, Vector3 ll, Vector3 lr, Vector3 ur, Vector3 ul, float u0, float v0, float u1, float v1, Color color) =>
        // v0 is the picture's top row, which belongs to the upper corners.
        Quad(texture, color, ll, new Vector2(u0, v1), lr, new Vector2(u1, v1), ur, new Vector2(u1, v0), ul, new Vector2(u0, v0));

    /// <summary>A quad of four corners, each with its own texel.</summary>
    public static void Quad(uint texture, Color color, Vector3 a, Vector2 ta, Vector3 b, Vector2 tb, Vector3 c, Vector2 tc, Vector3 d, Vector2 td)
    {
        Written++;
        DrawTape.Recording?.Quad(texture, color, a, ta, b, tb, c, tc, d, td);
        if (DrawTape.RecordOnly)
        {
            return;
        }
        Emit(texture, color, a, ta, b, tb, c, tc, d, td);
    }

    /// <summary>The raylib calls of one quad; what a bare raylib program writes for a textured quad.</summary>
    public static void Emit(uint texture, Color color, Vector3 a, Vector2 ta, Vector3 b, Vector2 tb, Vector3 c, Vector2 tc, Vector3 d, Vector2 td)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(ta.X, ta.Y);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(tb.X, tb.Y);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(tc.X, tc.Y);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(td.X, td.Y);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }

    /// <summary>An axis-aligned quad in the current 2D space (y up), from <paramref name="x0"/>, <paramref name="y0"/> to <paramref name="x1"/>, <paramref name="y1"/>.</summary>
    public static void Rect(uint texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color color) =>
        Quad(texture, new Vector3(x0, y0, 0f), new Vector3(x1, y0, 0f), new Vector3(x1, y1, 0f), new Vector3(x0, y1, 0f), u0, v0, u1, v1, color);

    /// <summary>Draws what the batch holds, before a change of state.</summary>
    public static void Flush()
    {
        DrawTape.Recording?.Flush();
        if (DrawTape.RecordOnly)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Flushes, then sets the projection and model-view matrices.</summary>
    public static void Matrices(Matrix4x4 projection, Matrix4x4 modelView)
    {
        Flush();
        DrawTape.Recording?.Matrices(projection, modelView);
        if (DrawTape.RecordOnly)
        {
            return;
        }
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    /// <summary>Flushes, then turns back-face culling on or off.</summary>
    public static void Culling(bool on)
    {
        Flush();
        DrawTape.Recording?.Culling(on);
        if (DrawTape.RecordOnly)
        {
            return;
        }
        if (on)
        {
            Rlgl.EnableBackfaceCulling();
        }
        else
        {
            Rlgl.DisableBackfaceCulling();
        }
    }

    /// <summary>Flushes, then sets how colours are blended.</summary>
    public static void Blend(BlendMode mode)
    {
        Flush();
        DrawTape.Recording?.Blend(mode);
        if (DrawTape.RecordOnly)
        {
            return;
        }
        Rlgl.SetBlendMode(mode);
    }

    /// <summary>Flushes, then draws into the framebuffer's rectangle from (x, y) (rows counted from the bottom).</summary>
    public static void Viewport(int x, int y, int width, int height)
    {
        Flush();
        DrawTape.Recording?.Viewport(x, y, width, height);
        if (DrawTape.RecordOnly)
        {
            return;
        }
        Rlgl.Viewport(x, y, width, height);
    }

    /// <summary>Flushes, then limits drawing to the framebuffer's rectangle, or (with <paramref name="on"/> false) no longer.</summary>
    public static void Scissor(bool on, int x = 0, int y = 0, int width = 0, int height = 0)
    {
        Flush();
        DrawTape.Recording?.Scissor(on, x, y, width, height);
        if (DrawTape.RecordOnly)
        {
            return;
        }
        if (on)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, width, height);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>Fills the framebuffer (inside the scissor rectangle, when one is set) with a colour.</summary>
    public static void Clear(Color color)
    {
        DrawTape.Recording?.Clear(color);
        if (DrawTape.RecordOnly)
        {
            return;
        }
        Raylib.ClearBackground(color);
    }

    /// <summary>Flushes, then draws through the flash shader at <paramref name="amount"/> until <see cref="EndShader"/>.</summary>
    public static void BeginFlash(Shader flash, int amountLocation, int colorLocation, float amount)
    {
        Flush();
        DrawTape.Recording?.BeginFlash(amount);
        if (DrawTape.RecordOnly)
        {
            return;
        }
        SetFlash(flash, amountLocation, colorLocation, amount);
    }

    /// <summary>The raylib calls that start drawing through the flash shader.</summary>
    public static void SetFlash(Shader flash, int amountLocation, int colorLocation, float amount)
    {
        Raylib.BeginShaderMode(flash);
        Raylib.SetShaderValue(flash, amountLocation, amount, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(flash, colorLocation, new Vector4(1f, 1f, 1f, 1f), ShaderUniformDataType.Vec4);
    }

    /// <summary>Back to raylib's own shader.</summary>
    public static void EndShader()
    {
        DrawTape.Recording?.EndShader();
        if (DrawTape.RecordOnly)
        {
            return;
        }
        Raylib.EndShaderMode();
    }
}
