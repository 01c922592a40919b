using Raylib_cs;
using Tavrin.Engine;
using Tavrin.Engine.Imaging;

namespace Tavrin.Desktop;

/// <summary>
/// Draws a frame of the game into a render texture of the game view's pixel size (so the view is sharp at any
/// window size): the world pass through the main camera, the glow over it, then the interface pass; the host
/// then presents the view letterboxed in the window.
/// </summary>
public sealed class GameRenderer : IDisposable
{
    /// <summary>The near-black behind everything.</summary>
    public static readonly Color Background = new(4, 5, 12, 255);

    private readonly GlowPass? glow;
    private readonly TextureAtlas atlas = new();
    private readonly WorldPass worldPass;
    private readonly InterfacePass interfacePass;
    private RenderTexture2D view;
    private int width;
    private int height;

    public GameRenderer(bool glow)
    {
        this.glow = glow ? new GlowPass() : null;
        worldPass = new WorldPass(atlas);
        interfacePass = new InterfacePass(atlas, worldPass, Engine.Text.StrokeFont.Default);
    }

    public InterfacePass InterfacePass => interfacePass;

    public WorldPass WorldPass => worldPass;

    public TextureAtlas Atlas => atlas;

    public int Width => width;

    public int Height => height;

    /// <summary>Makes the view texture match the game view; called by the host whenever the layout changes.</summary>
    public void Resize(int w, int h)
    {
        if (w == width && h == height)
        {
            return;
        }
        if (width > 0)
        {
            Raylib.UnloadRenderTexture(view);
        }
        width = w;
        height = h;
        view = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(view.Texture, TextureFilter.Point);
    }

    /// <summary>The world pass and the glow; installed as <see cref="World.Draw"/>.</summary>
    public void DrawWorld(World world)
    {
        Raylib.BeginTextureMode(view);
        var camera = world.Rendering.MainCamera;
        Raylib.ClearBackground(camera is null ? Background : QuadWriter.ToBytes(camera.BackgroundColor.WithAlpha(1f)));
        worldPass.Draw(world, height);
        Raylib.EndTextureMode();
        glow?.Apply(view, width, height);
    }

    /// <summary>The interface pass over the world, after the frame's updates.</summary>
    public void DrawInterface(World world)
    {
        Raylib.BeginTextureMode(view);
        interfacePass.Draw(world, width, height);
        Raylib.EndTextureMode();
    }

    /// <summary>Shows the view in the window at <paramref name="layout"/>, with black bars around it.</summary>
    public void Present(ViewLayout layout)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // Screen coordinates are window units; with high DPI the layout is in framebuffer pixels.
        var scaleX = Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetRenderWidth());
        var scaleY = Raylib.GetScreenHeight() / (float)Math.Max(1, Raylib.GetRenderHeight());
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(
            view.Texture,
            new Rectangle(0, 0, width, -height),
            new Rectangle(layout.X * scaleX, layout.Y * scaleY, layout.Width * scaleX, layout.Height * scaleY),
            System.Numerics.Vector2.Zero,
            0f,
            Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
    }

    /// <summary>The last drawn view as an opaque image, top row first.</summary>
    public PixelImage CaptureView()
    {
        var image = Raylib.LoadImageFromTexture(view.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var result = new PixelImage(image.Width, image.Height);
            var stride = image.Width * 4;
            unsafe
            {
                var source = new ReadOnlySpan<byte>(image.Data, stride * image.Height);
                for (var y = 0; y < image.Height; y++)
                {
                    // Render textures are stored bottom-up.
                    source.Slice((image.Height - 1 - y) * stride, stride).CopyTo(result.Pixels.AsSpan(y * stride, stride));
                }
            }
            for (var i = 3; i < result.Pixels.Length; i += 4)
            {
                result.Pixels[i] = 255;
            }
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        glow?.Dispose();
        worldPass.Dispose();
        atlas.Dispose();
        if (width > 0)
        {
            Raylib.UnloadRenderTexture(view);
        }
    }
}
