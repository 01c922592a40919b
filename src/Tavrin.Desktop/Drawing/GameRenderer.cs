using System.Numerics;
using Raylib_cs;
using Tavrin.Engine;
using Tavrin.Engine.Imaging;

namespace Tavrin.Desktop.Drawing;

/// <summary>
/// Draws a frame of the game into the game view's rectangle of the window, at the window's own pixels (so the
/// view is sharp at any size): the world pass through the main camera, the glow over it, then the interface.
/// The glow is part of the world pass (see <see cref="WorldPass"/>). A frame is <see cref="BeginFrame"/>, the world's
/// frame (which calls <see cref="DrawWorld"/>), <see cref="DrawInterface"/>, then <see cref="EndFrame"/>; a frame
/// taken down on a tape to be played later (see <see cref="FramePipeline"/>) begins with <see cref="StartFrame"/>.
/// </summary>
public sealed class GameRenderer : IDisposable
{
    /// <summary>The near-black behind everything.</summary>
    public static readonly Color Background = new(4, 5, 12, 255);

    private readonly TextureAtlas atlas = new();
    private readonly WorldPass worldPass;
    private readonly InterfacePass interfacePass;
    private ViewLayout layout;
    private int framebufferHeight;

    // Pages past the atlas's mark that the frame after the last forget filled, and whether that frame is being drawn.
    private int pagesForOneSize;
    private bool refilling;

    public GameRenderer(bool glow)
    {
        worldPass = new WorldPass(atlas) { Halos = glow };
        interfacePass = new InterfacePass(atlas, worldPass, Engine.Text.StrokeFont.Default);
        // The passes' own pieces stay; sprite pictures and glyphs come and go with the scenes.
        atlas.Mark();
    }

    public InterfacePass InterfacePass => interfacePass;

    public WorldPass WorldPass => worldPass;

    public TextureAtlas Atlas => atlas;

    public bool GlowEnabled => worldPass.Halos;

    /// <summary>Starts drawing a frame of <paramref name="world"/> into the window, with the view at <paramref name="viewLayout"/>.</summary>
    public void BeginFrame(ViewLayout viewLayout, World world)
    {
        StartFrame(viewLayout, world);
        Raylib.BeginDrawing();
    }

    /// <summary>
    /// Starts a frame of <paramref name="world"/> with the view at <paramref name="viewLayout"/> without raylib's
    /// begin, for a frame that is taken down now and drawn later. Pictures are forgotten here, when the atlas has
    /// filled its spare pages, before anything of the frame is drawn, never between its passes.
    /// </summary>
    public void StartFrame(ViewLayout viewLayout, World world)
    {
        layout = viewLayout;
        framebufferHeight = Raylib.GetRenderHeight();
        if (refilling)
        {
            // The frame after a forget made again all it draws: that is what one size of the view takes.
            pagesForOneSize = atlas.PagesPastMark;
            refilling = false;
        }
        if (worldPass.TakeMadeAhead())
        {
            // The scene's pictures made ahead are part of what one size takes, not of the spare pages.
            pagesForOneSize = Math.Max(pagesForOneSize, atlas.PagesPastMark);
        }
        if (atlas.PagesPastMark >= pagesForOneSize + SparePages)
        {
            // Pictures are made for the pixel sizes they are drawn at, so a view that keeps changing size (a window
            // dragged through many sizes, a replay whose view changes every frame) would add pages without end:
            // past what one size takes and a few pages more, every picture goes and this frame makes again only
            // what it draws.
            ForgetPictures();
        }
    }

    /// <summary>
    /// Pages of pictures kept beyond what one size of the view takes before they are all made anew: the pictures of
    /// the last several sizes (a scene's pictures at one size take well under a page in a usual window).
    /// </summary>
    public const int SparePages = 2;

    /// <summary>The world pass, glow included; installed as <see cref="World.Draw"/>.</summary>
    public void DrawWorld(World world)
    {
        // Whatever the drawing reads through the game's static names is the drawn world's.
        using var scope = world.MakeCurrent();
        var camera = world.Rendering.MainCamera;
        ViewPort();
        ClearView(camera is null ? Background : QuadWriter.ToBytes(camera.BackgroundColor.WithAlpha(1f)));
        worldPass.Draw(world, layout.Height);
    }

    /// <summary>
    /// The interface pass over the world, after the frame's updates. The interface is laid out for the world's
    /// screen; a view of another size (a replay shrunk to make room for its bar) scales it to fit.
    /// </summary>
    public void DrawInterface(World world)
    {
        using var scope = world.MakeCurrent();
        ViewPort();
        var width = Math.Max(1, world.Screen.Width);
        var height = Math.Max(1, world.Screen.Height);
        interfacePass.Draw(world, width, height, layout.X, framebufferHeight - layout.Y - layout.Height, layout.Width / (float)width);
    }

    /// <summary>The replay's bar in its strip of the window, <paramref name="strip"/>, after the view is drawn.</summary>
    public void DrawReplayBar(ReplayControls controls, ViewLayout strip)
    {
        QuadWriter.Viewport(strip.X, framebufferHeight - strip.Y - strip.Height, strip.Width, strip.Height);
        interfacePass.DrawReplayBar(controls, strip.Width, strip.Height);
    }

    /// <summary>Hands the frame's drawing to the GPU without showing it; <see cref="Present"/> shows it.</summary>
    public void Submit()
    {
        QuadWriter.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DrawRenderBatchActive();
        GlFlush.Now();
    }

    /// <summary>Shows a frame handed over with <see cref="Submit"/>.</summary>
    public void Present() => Raylib.SwapScreenBuffer();

    /// <summary>Shows the frame.</summary>
    public void EndFrame()
    {
        QuadWriter.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.EndDrawing();
    }

    /// <summary>The view as drawn so far this frame, as an opaque image, top row first; call before <see cref="EndFrame"/>.</summary>
    public PixelImage CaptureView() => CaptureView(layout, framebufferHeight);

    /// <summary>The window's pixels in the view's rectangle, as an opaque image, top row first.</summary>
    public static PixelImage CaptureView(ViewLayout layout, int framebufferHeight)
    {
        Rlgl.DrawRenderBatchActive();
        var result = new PixelImage(layout.Width, layout.Height);
        unsafe
        {
            // raylib hands the window's pixels over top row first.
            var width = Raylib.GetRenderWidth();
            var pixels = Rlgl.ReadScreenPixels(width, framebufferHeight);
            try
            {
                var source = new ReadOnlySpan<byte>(pixels, width * framebufferHeight * 4);
                for (var y = 0; y < layout.Height; y++)
                {
                    var row = layout.Y + y;
                    source.Slice((row * width + layout.X) * 4, layout.Width * 4).CopyTo(result.Pixels.AsSpan(y * layout.Width * 4));
                }
            }
            finally
            {
                Raylib.MemFree(pixels);
            }
        }
        for (var i = 3; i < result.Pixels.Length; i += 4)
        {
            result.Pixels[i] = 255;
        }
        return result;
    }

    // The sprites' pictures and halos and the glyphs, all in the atlas's space after its mark.
    private void ForgetPictures()
    {
        worldPass.ForgetPictures();
        interfacePass.Glyphs.Clear();
        atlas.ForgetSinceMark();
        refilling = true;
    }

    /// <summary>Restricts drawing to the view's rectangle of the window.</summary>
    private void ViewPort() => QuadWriter.Viewport(layout.X, framebufferHeight - layout.Y - layout.Height, layout.Width, layout.Height);

    /// <summary>Clears the window: black bars around the view, <paramref name="background"/> inside it.</summary>
    private void ClearView(Color background)
    {
        if (layout.X == 0 && layout.Y == 0 && layout.Width == Raylib.GetRenderWidth() && layout.Height == framebufferHeight)
        {
            // The view fills the window: one clear does, which matters on a software renderer.
            QuadWriter.Clear(background);
            return;
        }
        QuadWriter.Clear(Color.Black);
        QuadWriter.Scissor(true, layout.X, framebufferHeight - layout.Y - layout.Height, layout.Width, layout.Height);
        QuadWriter.Clear(background);
        QuadWriter.Scissor(false);
    }

    public void Dispose()
    {
        worldPass.Dispose();
        atlas.Dispose();
    }
}
