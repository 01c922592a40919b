using System.Numerics;
using Raylib_cs;
using Tavrin.Engine;
using Tavrin.Engine.Grid;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Rendering;

namespace Tavrin.Desktop.Drawing;

/// <summary>
/// Draws the world as the main camera sees it: the camera's own view and projection matrices go to the GPU, so a
/// tilt on any axis or a changed projection looks exactly as the engine's conversions compute it. Sprites are
/// drawn in the render system's order (sorting order, then creation) from their generated pictures; a sprite
/// with a <see cref="Renderer.FlashAmountProperty"/> goes through the flash shader. Last, every sprite's halo is
/// added over the world: the soft neon glow, made as geometry so nothing has to be read back from the screen
/// (which stalls a software renderer for a millisecond or more each time).
/// </summary>
public sealed class WorldPass : IDisposable
{

    private readonly TextureAtlas atlas;
    private readonly PictureCache sprites = new();
    private readonly PictureCache halos = new();
    // The scene last drawn: a new one brings new sprites, and the old ones are let go.
    private Engine.Scene.Scene? drawnScene;
    // Its sprites whose pictures are made ahead, a few a frame, so a late frame that first shows one draws no picture.
    private readonly List<(Sprite Sprite, float Scale)> ahead = new();
    private int aheadDone;
    // Frames of a new scene drawn before pictures are made ahead, so the first frame (the window's start) waits for none.
    private int aheadWait;
    private bool aheadReported;
    private const int AheadAfterFrames = 30;
    private const int AheadLargestDensity = 256;

    /// <summary>Pictures made ahead in each frame after a scene loads.</summary>
    private const int AheadPerFrame = 2;
    private readonly Shader flash;
    private readonly int flashAmountLocation;
    private readonly int flashColorLocation;
    private readonly AtlasRegion dot;
    private readonly AtlasRegion line;
    private readonly QuadMesh light;
    private readonly LightBuilder lightBuilder;
    private readonly List<Renderer> deferred = new();
    private bool additive;

    public WorldPass(TextureAtlas atlas)
    {
        this.atlas = atlas;
        flash = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Flash);
        flashAmountLocation = Raylib.GetShaderLocation(flash, Shaders.FlashAmountUniform);
        flashColorLocation = Raylib.GetShaderLocation(flash, Shaders.FlashColorUniform);
        dot = MakeDot(atlas);
        line = MakeLine(atlas);
        // Particles, trails and grid lines: thousands of added quads a frame, all from the first atlas page.
        light = new QuadMesh(16000, atlas.PageTexture(line.TextureId));
        lightBuilder = new LightBuilder(light, dot, line);
    }

    /// <summary>A particle: a bright core fading softly to its edge.</summary>
    private static AtlasRegion MakeDot(TextureAtlas atlas)
    {
        const int Size = 64;
        using var canvas = new CoverageCanvas(Size, Size) { GlowReach = Size / 2f };
        canvas.Disc(new Vector2(Size / 2f), Size * 0.18f, 1f);
        canvas.Glow(0.9f, Size * 0.32f);
        return atlas.Add(Size, Size, canvas.ToRgba());
    }

    /// <summary>A trail's cross-section: solid in the middle, soft at both sides (it runs along u).</summary>
    private static AtlasRegion MakeLine(TextureAtlas atlas)
    {
        const int Width = 8, Height = 32;
        using var canvas = new CoverageCanvas(Width, Height) { GlowReach = Height / 2f };
        canvas.Stroke(new[] { new Vector2(-4f, Height / 2f), new Vector2(Width + 4f, Height / 2f) }, closed: false, Height * 0.3f, 1f);
        canvas.Glow(0.8f, Height * 0.32f);
        var region = atlas.Add(Width, Height, canvas.ToRgba());
        // Sample the middle columns only, so the ends of the strip never show.
        var inset = (region.U1 - region.U0) * 0.375f;
        return region with { U0 = region.U0 + inset, U1 = region.U1 - inset };
    }

    /// <summary>How bright a halo is added, times the sprite's colour and alpha.</summary>
    private const float HaloStrength = 0.55f;

    /// <summary>Whether sprites get their halo (the glow); off with --no-glow.</summary>
    public bool Halos { get; set; } = true;

    /// <summary>Sprites drawn in the last frame, for the benchmark.</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>The camera's world-to-view matrix in the column-vector convention the GPU and the projection use.</summary>
    public static Matrix4x4 ViewMatrix(Camera camera) => Camera.ViewMatrix(camera.DrawingPosition, camera.DrawingRotation);

    /// <summary>Draws the world into the current target, a view of <paramref name="height"/> pixels.</summary>
    public void Draw(World world, int height)
    {
        SpritesDrawn = 0;
        lightBuilder.Dots = 0;
        if (world.Scene != drawnScene)
        {
            drawnScene = world.Scene;
            sprites.ForgetSprites();
            halos.ForgetSprites();
            ahead.Clear();
            RestartAhead();
            if (world.Scene is { } scene)
            {
                SceneSprites.Collect(scene, ahead);
            }
        }
        var camera = world.Rendering.MainCamera;
        if (camera is null || !camera.Exists)
        {
            return;
        }
        QuadWriter.Matrices(camera.DrawingProjection, ViewMatrix(camera));
        QuadWriter.Culling(false);
        var pixelsPerUnit = camera.Orthographic ? height / (2f * MathF.Max(0.01f, camera.OrthographicSize)) : height / 10f;
        var renderers = world.Rendering.Renderers;
        // Light drawn before the first sprite (the grid) stays behind everything; light that comes later in the
        // order (particles, trails) is gathered and added over the sprites in one go. Added light does not care
        // about its order, and switching between it and the sprites' blending costs a draw call each time.
        var spritesBegun = false;
        deferred.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var item = renderers[i];
            if (!item.IsVisible || !item.IsActiveAndEnabled)
            {
                continue;
            }
            if (item is SpriteRenderer { Sprite: { } sprite } renderer)
            {
                Blend(false);
                spritesBegun = true;
                DrawSprite(renderer, sprite, pixelsPerUnit);
            }
            else if (spritesBegun)
            {
                deferred.Add(item);
            }
            else
            {
                Blend(true);
                DrawLight(item, camera);
            }
        }
        Blend(true);
        for (var i = 0; i < deferred.Count; i++)
        {
            DrawLight(deferred[i], camera);
        }
        deferred.Clear();
        if (Halos)
        {
            DrawHalos(renderers, pixelsPerUnit);
        }
        Blend(false);
        QuadWriter.Culling(true);
        SpritesDrawn += lightBuilder.Dots;
        MakeAhead(pixelsPerUnit);
    }

    private void MakeAhead(float viewPixelsPerUnit)
    {
        if (aheadWait > 0)
        {
            aheadWait--;
            return;
        }
        for (var made = 0; made < AheadPerFrame && aheadDone < ahead.Count; made++, aheadDone++)
        {
            var (sprite, scale) = ahead[aheadDone];
            // At the scale the object is made at and the next one up, which a sprite reaches as it pulses or grows in
            // (unless that one would be a large picture: those are made when they are needed).
            for (var bucket = Bucket(scale); bucket <= Math.Min(8f, 2f * Bucket(scale)); bucket *= 2f)
            {
                if (bucket > Bucket(scale) && Density(viewPixelsPerUnit * bucket) > AheadLargestDensity)
                {
                    break;
                }
                Picture(sprite, viewPixelsPerUnit * bucket);
                if (Halos && sprite.Image is null)
                {
                    Halo(sprite, Density(viewPixelsPerUnit * bucket * 0.5f));
                }
            }
        }
    }

    private void DrawLight(Renderer item, Camera camera)
    {
        if (item is ParticleEmitter { ParticleCount: > 0 } emitter)
        {
            lightBuilder.Particles(emitter, camera);
        }
        else if (item is BackgroundGrid grid)
        {
            lightBuilder.Grid(grid, camera);
        }
    }

    private void DrawSprite(SpriteRenderer renderer, Sprite sprite, float viewPixelsPerUnit)
    {
        var image = Picture(sprite, viewPixelsPerUnit * Scale(renderer));
        var amount = renderer.GetFloat(Renderer.FlashAmountProperty);
        var color = QuadWriter.ToBytes(renderer.Color);
        if (amount > 0f)
        {
            QuadWriter.BeginFlash(flash, flashAmountLocation, flashColorLocation, amount);
            Place(renderer, image, color);
            QuadWriter.EndShader();
        }
        else
        {
            Place(renderer, image, color);
        }
        SpritesDrawn++;
    }

    /// <summary>Every visible sprite's halo, added over the world: the soft spread of light a bloom would give.</summary>
    private void DrawHalos(IReadOnlyList<Renderer> renderers, float viewPixelsPerUnit)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not SpriteRenderer { Sprite: { Image: null } sprite } renderer || !renderer.IsVisible || !renderer.IsActiveAndEnabled)
            {
                continue;
            }
            // The halo is blurry by nature: half the pixels of the sprite itself are plenty.
            var image = Halo(sprite, Density(viewPixelsPerUnit * Scale(renderer) * 0.5f));
            var strength = HaloStrength * (0.5f + 0.5f * Math.Clamp(sprite.Glow, 0f, 1f));
            var flash = Math.Clamp(renderer.GetFloat(Renderer.FlashAmountProperty), 0f, 1f);
            // A flashing sprite's light turns white with it.
            var tint = Engine.Rendering.Color.Lerp(renderer.Color, Engine.Rendering.Color.White.WithAlpha(renderer.Color.A), flash);
            Place(renderer, image, QuadWriter.ToBytes(tint, strength));
        }
    }

    private SpriteImage Halo(Sprite sprite, int density)
    {
        if (!halos.TryGet(sprite, density, out var image))
        {
            var (rgba, w, h, rect) = SpriteRasterizer.RenderHalo(sprite, density);
            image = new SpriteImage(atlas.Add(w, h, rgba), rect);
            halos.Add(sprite, density, image);
        }
        return image;
    }

    /// <summary>
    /// The renderer's scale rounded up to a power of two (at least 1), so a sprite that grows or shrinks over
    /// time needs only a picture or two, each at least as sharp as the view and never remade frame by frame.
    /// </summary>
    private static float Scale(SpriteRenderer renderer)
    {
        var m = renderer.Transform.WorldMatrix;
        return Bucket(MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length()));
    }

    private static float Bucket(float scale)
    {
        var bucket = 1f;
        while (bucket < scale && bucket < 8f)
        {
            bucket *= 2f;
        }
        return bucket;
    }

    /// <summary>A picture as a quad at the renderer's placement, mirrored as it asks.</summary>
    private static void Place(SpriteRenderer renderer, in SpriteImage image, Raylib_cs.Color color)
    {
        var m = renderer.Transform.WorldMatrix;
        var rect = image.LocalRect;
        float x0 = rect.X, x1 = rect.XMax, y0 = rect.Y, y1 = rect.YMax;
        var r = image.Region;
        float u0 = r.U0, u1 = r.U1, v0 = r.V0, v1 = r.V1;
        if (renderer.FlipX)
        {
            (x0, x1) = (-x1, -x0);
            (u0, u1) = (u1, u0);
        }
        if (renderer.FlipY)
        {
            (y0, y1) = (-y1, -y0);
            (v0, v1) = (v1, v0);
        }
        QuadWriter.Quad(
            r.TextureId,
            Vector3.Transform(new Vector3(x0, y0, 0f), m),
            Vector3.Transform(new Vector3(x1, y0, 0f), m),
            Vector3.Transform(new Vector3(x1, y1, 0f), m),
            Vector3.Transform(new Vector3(x0, y1, 0f), m),
            u0, v0, u1, v1, color);
    }

    private void Blend(bool add)
    {
        if (add == additive)
        {
            return;
        }
        // Added light commutes, so it can wait; it must be drawn before the blending changes back.
        light.DrawGathered();
        additive = add;
        QuadWriter.Blend(add ? BlendMode.Additive : BlendMode.Alpha);
    }

    /// <summary>
    /// The picture of a sprite for about <paramref name="pixelsPerUnit"/> pixels per world unit, made on first
    /// use, or found from a sprite of the same look drawn before (a scene loaded again). Densities go in steps of 16
    /// pixels, so a picture is drawn at nearly its own size (sharp) and a resized window adds only a few pictures.
    /// </summary>
    public SpriteImage Picture(Sprite sprite, float pixelsPerUnit)
    {
        // A decoded picture is the same at every density.
        var density = sprite.Image is null ? Density(pixelsPerUnit) : 0;
        if (sprites.TryGet(sprite, density, out var image))
        {
            return image;
        }
        if (sprite.Image is { } raster && raster.Width < TextureAtlas.PageSize - 4 && raster.Height < TextureAtlas.PageSize - 4)
        {
            // A decoded picture keeps its own colours and covers the sprite's rectangle exactly.
            image = new SpriteImage(atlas.Add(raster.Width, raster.Height, raster.Pixels), sprite.LocalRect);
            sprites.Add(sprite, density, image);
            return image;
        }
        var (rgba, w, h, rect) = SpriteRasterizer.Render(sprite, density);
        image = new SpriteImage(atlas.Add(w, h, rgba), rect);
        sprites.Add(sprite, density, image);
        return image;
    }

    /// <summary>Forgets every sprite's picture and halo (their atlas space is being emptied); they are made again on use.</summary>
    public void ForgetPictures()
    {
        sprites.Clear();
        halos.Clear();
        // The scene's pictures are made ahead again.
        RestartAhead();
    }

    // The pictures made ahead start again from the first, after the usual wait.
    private void RestartAhead()
    {
        aheadDone = 0;
        aheadWait = AheadAfterFrames;
        aheadReported = false;
    }

    /// <summary>True once after the pictures made ahead for a scene (or after a forget) are all made.</summary>
    public bool TakeMadeAhead()
    {
        if (aheadWait > 0 || aheadDone < ahead.Count || aheadReported)
        {
            return false;
        }
        aheadReported = true;
        return true;
    }

    private static int Density(float pixelsPerUnit) => Math.Clamp((int)MathF.Ceiling(pixelsPerUnit / 16f) * 16, 16, 512);

    public void Dispose()
    {
        light.Dispose();
        Raylib.UnloadShader(flash);
    }
}
