using System.Numerics;
using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>
/// The soft neon glow over the world: the drawn world is shrunk to an eighth with a wide blur in the same pass,
/// then added on top of it, stretched smoothly. Two passes only, because every change of render target is costly
/// on a software renderer.
/// </summary>
public sealed class GlowPass : IDisposable
{
    private const int Shrink = 8;
    private const float Strength = 0.85f;

    private readonly Shader downsample;
    private readonly int texelLocation;
    private RenderTexture2D small;
    private int width;
    private int height;

    public GlowPass()
    {
        downsample = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Downsample);
        texelLocation = Raylib.GetShaderLocation(downsample, "texel");
    }

    /// <summary>Shrinks and blurs <paramref name="view"/> into the glow texture. Call outside any texture mode.</summary>
    public void Prepare(RenderTexture2D view, int viewWidth, int viewHeight)
    {
        EnsureSize(Math.Max(1, viewWidth / Shrink), Math.Max(1, viewHeight / Shrink));
        Raylib.BeginTextureMode(small);
        Raylib.BeginShaderMode(downsample);
        Raylib.SetShaderValue(downsample, texelLocation, new Vector2(1f / viewWidth, 1f / viewHeight), ShaderUniformDataType.Vec2);
        Copy(view.Texture, viewWidth, viewHeight, width, height, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Adds the prepared glow over the current target, whose projection spans <paramref name="viewWidth"/> × <paramref name="viewHeight"/> with y down.</summary>
    public void Add(int viewWidth, int viewHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Additive);
        var strength = (byte)(255 * Strength);
        Copy(small.Texture, width, height, viewWidth, viewHeight, new Color(strength, strength, strength, (byte)255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Draws a render texture over a whole target, the right way up (render textures are stored bottom-up).</summary>
    internal static void Copy(Texture2D texture, int sourceWidth, int sourceHeight, int targetWidth, int targetHeight, Color tint)
    {
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, sourceWidth, -sourceHeight), new Rectangle(0, 0, targetWidth, targetHeight), Vector2.Zero, 0f, tint);
    }

    private void EnsureSize(int w, int h)
    {
        if (w == width && h == height)
        {
            return;
        }
        if (width > 0)
        {
            Raylib.UnloadRenderTexture(small);
        }
        width = w;
        height = h;
        small = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(small.Texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (width > 0)
        {
            Raylib.UnloadRenderTexture(small);
        }
        Raylib.UnloadShader(downsample);
    }
}
