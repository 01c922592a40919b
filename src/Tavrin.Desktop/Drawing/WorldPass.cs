using System.Numerics;
using Raylib_cs;
using Tavrin.Engine;
using Tavrin.Engine.Grid;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Rendering;

namespace Tavrin.Desktop;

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

    /// <summary>Widths of the background grid's lines in world units (the soft edge included).</summary>
    private const float GridLineWidth = 0.03f;
    private const float GridMajorLineWidth = 0.055f;

    private readonly TextureAtlas atlas;
    private readonly Dictionary<(Sprite, int), SpriteImage> sprites = new();
    private readonly Dictionary<(Sprite, int), SpriteImage> halos = new();
    private readonly Shader flash;
    private readonly int flashAmountLocation;
    private readonly int flashColorLocation;
    private readonly AtlasRegion dot;
    private readonly AtlasRegion line;
    private readonly Vector3[] trail = new Vector3[ParticleEmitter.TrailPoints + 1];
    private readonly QuadMesh light;
    private readonly List<Renderer> deferred = new();
    // The view's four side planes in world space (−w ≤ x, y ≤ w in clip space), which the grid pass culls against.
    private readonly Vector4[] viewPlanes = new Vector4[4];
    private readonly float[] viewPlaneReach = new float[4];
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
    }

    /// <summary>A particle: a bright core fading softly to its edge.</summary>
    private static AtlasRegion MakeDot(TextureAtlas atlas)
    {
        const int Size = 64;
        var canvas = new CoverageCanvas(Size, Size) { GlowReach = Size / 2f };
        canvas.Disc(new Vector2(Size / 2f), Size * 0.18f, 1f);
        canvas.Glow(0.9f, Size * 0.32f);
        return atlas.Add(Size, Size, canvas.ToRgba());
    }

    /// <summary>A trail's cross-section: solid in the middle, soft at both sides (it runs along u).</summary>
    private static AtlasRegion MakeLine(TextureAtlas atlas)
    {
        const int Width = 8, Height = 32;
        var canvas = new CoverageCanvas(Width, Height) { GlowReach = Height / 2f };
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

    /// <summary>Distinct sprite pictures made so far.</summary>
    public int PicturesMade => sprites.Count;

    /// <summary>The camera's world-to-view matrix in the column-vector convention the GPU and the projection use.</summary>
    public static Matrix4x4 ViewMatrix(Camera camera)
    {
        var t = camera.Transform;
        // View space looks down −z, so the camera's forward (+z) axis is flipped.
        var rowMajor = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation)) * Matrix4x4.CreateScale(1f, 1f, -1f);
        return Matrix4x4.Transpose(rowMajor);
    }

    /// <summary>Draws the world into the current target, a view of <paramref name="height"/> pixels.</summary>
    public void Draw(World world, int height)
    {
        SpritesDrawn = 0;
        var camera = world.Rendering.MainCamera;
        if (camera is null || !camera.Exists)
        {
            return;
        }
        QuadWriter.Matrices(camera.ProjectionMatrix, ViewMatrix(camera));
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
    }

    private void DrawLight(Renderer item, Camera camera)
    {
        if (item is ParticleEmitter { ParticleCount: > 0 } emitter)
        {
            DrawParticles(emitter, camera);
        }
        else if (item is BackgroundGrid grid)
        {
            DrawGrid(grid, camera);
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
            var density = Density(viewPixelsPerUnit * Scale(renderer) * 0.5f);
            if (!halos.TryGetValue((sprite, density), out var image))
            {
                var (rgba, w, h, rect) = SpriteRasterizer.RenderHalo(sprite, density);
                image = new SpriteImage(atlas.Add(w, h, rgba), rect);
                halos[(sprite, density)] = image;
            }
            var strength = HaloStrength * (0.5f + 0.5f * Math.Clamp(sprite.Glow, 0f, 1f));
            var flash = Math.Clamp(renderer.GetFloat(Renderer.FlashAmountProperty), 0f, 1f);
            // A flashing sprite's light turns white with it.
            var tint = Engine.Rendering.Color.Lerp(renderer.Color, Engine.Rendering.Color.White.WithAlpha(renderer.Color.A), flash);
            Place(renderer, image, QuadWriter.ToBytes(tint, strength));
        }
    }

    /// <summary>
    /// The renderer's scale rounded up to a power of two (at least 1), so a sprite that grows or shrinks over
    /// time needs only a picture or two, each at least as sharp as the view and never remade frame by frame.
    /// </summary>
    private static float Scale(SpriteRenderer renderer)
    {
        var m = renderer.Transform.WorldMatrix;
        var scale = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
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

    /// <summary>Draws the added light gathered so far, in one call.</summary>
    private void FlushLight()
    {
        if (light.Count == 0)
        {
            return;
        }
        QuadWriter.Flush();
        light.Draw();
        QuadWriter.Written += light.Count;
        light.Clear();
    }

    private void MakeRoom()
    {
        if (light.Full)
        {
            FlushLight();
        }
    }

    private void Blend(bool add)
    {
        if (add == additive)
        {
            return;
        }
        // Added light commutes, so it can wait; it must be drawn before the blending changes back.
        FlushLight();
        additive = add;
        QuadWriter.Blend(add ? BlendMode.Additive : BlendMode.Alpha);
    }

    /// <summary>Particles as glowing dots facing the camera, each with its trail as a strip that thins and fades toward its end.</summary>
    private void DrawParticles(ParticleEmitter emitter, Camera camera)
    {
        var rotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var particles = emitter.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (emitter.Trails)
            {
                DrawTrail(emitter, i, p, forward);
            }
            // The picture's soft edge reaches past the particle's size; draw it larger so the core matches the size.
            var half = emitter.SizeOf(p) * 0.9f;
            if (half <= 0f)
            {
                continue;
            }
            var centre = emitter.ToWorld(p.Position);
            var color = QuadWriter.ToBytes(emitter.ColorOf(p));
            var r = right * half;
            var u = up * half;
            MakeRoom();
            light.Quad(centre - r - u, centre + r - u, centre + r + u, centre - r + u, dot, color);
            SpritesDrawn++;
        }
    }

    /// <summary>
    /// The grid's lines as thin soft strips, added onto the background so crossings glow a little brighter. Pieces
    /// wholly outside the view are left out: the grid is more than twice as wide as the view, and on a software
    /// renderer every vertex costs even when it is clipped away. The pieces drawn get exactly the vertices they would
    /// have had with the rest drawn too, and straight stretches in one colour are drawn as one piece (the same strip,
    /// to within rounding), so the picture does not change.
    /// </summary>
    private void DrawGrid(BackgroundGrid grid, Camera camera)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        SetViewPlanes(camera.ProjectionMatrix * ViewMatrix(camera));
        var lines = grid.Lines;
        var open = false;
        var lastColor = default(Engine.Rendering.Color);
        var lastBytes = QuadWriter.ToBytes(lastColor);
        // The direction and colour since the line's last point: a joint where the line goes on straight in one
        // colour (a stretch of grid at rest) adds nothing to the picture, so it is passed over.
        var runDirection = Vector3.Zero;
        var runColor = default(Engine.Rendering.Color);
        for (var i = 0; i < lines.Length; i++)
        {
            ref readonly var segment = ref lines[i];
            var half = HalfWidth(segment);
            if (!InView(segment, half))
            {
                open = false;
                continue;
            }
            // The grid lists each lattice line piece by piece; pieces that meet are drawn as one line, bent at
            // the joints, so they share vertices and show no seams.
            var direction = Direction(segment);
            if (!open)
            {
                MakeRoom();
                light.BeginLine();
                var joined = i > 0 && lines[i - 1].To == segment.From;
                // A line taken up again after pieces out of view bends its first point as the whole line would.
                var first = joined
                    ? Across(Direction(lines[i - 1]) + direction, forward, HalfWidth(lines[i - 1]))
                    : Across(direction, forward, half);
                light.LinePoint(line, segment.From, first, GridBytes(segment.FromColor, ref lastColor, ref lastBytes));
                open = true;
                runDirection = direction;
                runColor = segment.FromColor;
            }
            var continues = i + 1 < lines.Length && lines[i + 1].From == segment.To;
            var next = continues ? Direction(lines[i + 1]) : direction;
            if (continues && segment.ToColor == runColor && lines[i + 1].ToColor == runColor
                && lines[i + 1].Major == segment.Major && Straight(runDirection, next) && InView(lines[i + 1], half))
            {
                continue;
            }
            light.LinePoint(line, segment.To, Across(direction + next, forward, half), GridBytes(segment.ToColor, ref lastColor, ref lastBytes));
            open = continues;
            runDirection = next;
            runColor = segment.ToColor;
        }
    }

    /// <summary>True when two unit directions agree to within 1e-5 radians (a hundredth of a pixel over the whole view).</summary>
    private static bool Straight(Vector3 a, Vector3 b) => Vector3.Dot(a, b) > 0f && Vector3.Cross(a, b).LengthSquared() < 1e-10f;

    private static float HalfWidth(in GridSegment segment) => (segment.Major ? GridMajorLineWidth : GridLineWidth) * 0.5f;

    /// <summary>Most of the grid shows its resting colour, so neighbouring points usually convert the same colour.</summary>
    private static Raylib_cs.Color GridBytes(Engine.Rendering.Color color, ref Engine.Rendering.Color lastColor, ref Raylib_cs.Color lastBytes)
    {
        if (color != lastColor)
        {
            lastColor = color;
            lastBytes = QuadWriter.ToBytes(color);
        }
        return lastBytes;
    }

    private void SetViewPlanes(Matrix4x4 clipFromWorld)
    {
        var x = new Vector4(clipFromWorld.M11, clipFromWorld.M12, clipFromWorld.M13, clipFromWorld.M14);
        var y = new Vector4(clipFromWorld.M21, clipFromWorld.M22, clipFromWorld.M23, clipFromWorld.M24);
        var w = new Vector4(clipFromWorld.M41, clipFromWorld.M42, clipFromWorld.M43, clipFromWorld.M44);
        viewPlanes[0] = w - x;
        viewPlanes[1] = w + x;
        viewPlanes[2] = w - y;
        viewPlanes[3] = w + y;
        for (var k = 0; k < 4; k++)
        {
            var p = viewPlanes[k];
            // How much a plane's value changes per world unit moved; a strip's corners lie at most half its width
            // from its ends, so this times the half width (and a little spare) bounds their distance past the plane.
            viewPlaneReach[k] = new Vector3(p.X, p.Y, p.Z).Length() * 1.05f;
        }
    }

    /// <summary>False only when the piece's strip lies wholly beyond one side of the view.</summary>
    private bool InView(in GridSegment segment, float half)
    {
        var a = new Vector4(segment.From, 1f);
        var b = new Vector4(segment.To, 1f);
        for (var k = 0; k < 4; k++)
        {
            var p = viewPlanes[k];
            var limit = -viewPlaneReach[k] * half - 1e-3f;
            if (Vector4.Dot(p, a) < limit && Vector4.Dot(p, b) < limit)
            {
                return false;
            }
        }
        return true;
    }

    private static Vector3 Direction(in GridSegment segment) => Unit(segment.To - segment.From);

    /// <summary>Half the line's width across <paramref name="along"/>, square to the line of sight.</summary>
    private static Vector3 Across(Vector3 along, Vector3 forward, float half)
    {
        var side = Vector3.Cross(along, forward);
        var length = side.Length();
        return length < 1e-8f ? Vector3.Zero : side * (half / length);
    }

    private void DrawTrail(ParticleEmitter emitter, int index, in Particle p, Vector3 forward)
    {
        var count = emitter.GetTrail(index, trail);
        if (count < 2)
        {
            return;
        }
        for (var k = 0; k < count; k++)
        {
            trail[k] = emitter.ToWorld(trail[k]);
        }
        var color = emitter.TrailColorOf(p);
        // The strip's edges are soft; at twice the trail's width its bright middle is about as wide as the trail.
        var width = emitter.TrailWidth;
        MakeRoom();
        light.BeginLine();
        for (var k = 0; k < count; k++)
        {
            // Each point turns across the directions of the pieces on both sides of it; the line thins and fades
            // from the particle toward the trail's end, and lies across the line of sight whatever the tilt.
            var before = k > 0 ? Unit(trail[k] - trail[k - 1]) : Vector3.Zero;
            var after = k + 1 < count ? Unit(trail[k + 1] - trail[k]) : Vector3.Zero;
            var t = 1f - k / (float)(count - 1);
            light.LinePoint(line, trail[k], Across(before + after, forward, width * (0.35f + 0.65f * t)), QuadWriter.ToBytes(color, t));
        }
    }

    private static Vector3 Unit(Vector3 v)
    {
        var length = v.Length();
        return length < 1e-8f ? Vector3.Zero : v / length;
    }

    /// <summary>
    /// The picture of a sprite for about <paramref name="pixelsPerUnit"/> pixels per world unit, made on first
    /// use. Densities go in steps of 16 pixels, so a picture is drawn at nearly its own size (sharp) and a
    /// resized window adds only a few pictures.
    /// </summary>
    public SpriteImage Picture(Sprite sprite, float pixelsPerUnit)
    {
        // A decoded picture is the same at every density.
        var density = sprite.Image is null ? Density(pixelsPerUnit) : 0;
        if (sprites.TryGetValue((sprite, density), out var image))
        {
            return image;
        }
        if (sprite.Image is { } raster && raster.Width < TextureAtlas.PageSize - 4 && raster.Height < TextureAtlas.PageSize - 4)
        {
            // A decoded picture keeps its own colours and covers the sprite's rectangle exactly.
            image = new SpriteImage(atlas.Add(raster.Width, raster.Height, raster.Pixels), sprite.LocalRect);
            sprites[(sprite, density)] = image;
            return image;
        }
        var (rgba, w, h, rect) = SpriteRasterizer.Render(sprite, density);
        image = new SpriteImage(atlas.Add(w, h, rgba), rect);
        sprites[(sprite, density)] = image;
        return image;
    }

    /// <summary>Forgets every sprite's picture and halo (their atlas space is being emptied); they are made again on use.</summary>
    public void ForgetPictures()
    {
        sprites.Clear();
        halos.Clear();
    }

    private static int Density(float pixelsPerUnit) => Math.Clamp((int)MathF.Ceiling(pixelsPerUnit / 16f) * 16, 16, 512);

    public void Dispose()
    {
        light.Dispose();
        Raylib.UnloadShader(flash);
    }
}
