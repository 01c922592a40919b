using System.Numerics;
using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>
/// The soft neon glow over the world: the drawn view is shrunk to a quarter, blurred twice in both directions
/// and added back on top. It costs a few quarter-size passes, cheap even on a software renderer.
/// </summary>
public sealed class GlowPass : IDisposable
{
    private const int Shrink = 4;
    private const float Strength = 0.85f;

    private readonly Shader downsample;
    private readonly Shader blur;
    private readonly int texelLocation;
    private readonly int directionLocation;
    private RenderTexture2D a;
    private RenderTexture2D b;
    private int width;
    private int height;

    public GlowPass()
    {
        downsample = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Downsample);
        blur = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Blur);
        texelLocation = Raylib.GetShaderLocation(downsample, "texel");
        directionLocation = Raylib.GetShaderLocation(blur, "direction");
    }

    /// <summary>Adds the glow of <paramref name="view"/> onto itself. Call outside any texture mode.</summary>
    public void Apply(RenderTexture2D view, int viewWidth, int viewHeight)
    {
        EnsureSize(Math.Max(1, viewWidth / Shrink), Math.Max(1, viewHeight / Shrink));
        Raylib.BeginTextureMode(a);
        Raylib.BeginShaderMode(downsample);
        Raylib.SetShaderValue(downsample, texelLocation, new Vector2(1f / viewWidth, 1f / viewHeight), ShaderUniformDataType.Vec2);
        Copy(view.Texture, viewWidth, viewHeight, width, height, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        for (var i = 0; i < 2; i++)
        {
            BlurInto(b, a, new Vector2(1f / width, 0f));
            BlurInto(a, b, new Vector2(0f, 1f / height));
        }
        Raylib.BeginTextureMode(view);
        Raylib.BeginBlendMode(BlendMode.Additive);
        var strength = (byte)(255 * Strength);
        Copy(a.Texture, width, height, viewWidth, viewHeight, new Color(strength, strength, strength, (byte)255));
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    private void BlurInto(RenderTexture2D target, RenderTexture2D source, Vector2 direction)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(blur);
        Raylib.SetShaderValue(blur, directionLocation, direction, ShaderUniformDataType.Vec2);
        Copy(source.Texture, width, height, width, height, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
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
            Raylib.UnloadRenderTexture(a);
            Raylib.UnloadRenderTexture(b);
        }
        width = w;
        height = h;
        a = Raylib.LoadRenderTexture(w, h);
        b = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(a.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(b.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(a.Texture, TextureWrap.Clamp);
        Raylib.SetTextureWrap(b.Texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (width > 0)
        {
            Raylib.UnloadRenderTexture(a);
            Raylib.UnloadRenderTexture(b);
        }
        Raylib.UnloadShader(downsample);
        Raylib.UnloadShader(blur);
    }
}
