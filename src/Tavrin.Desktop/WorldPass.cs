using System.Numerics;
using Raylib_cs;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Tavrin.Desktop;

/// <summary>
/// Draws the world as the main camera sees it: the camera's own view and projection matrices go to the GPU, so a
/// tilt on any axis or a changed projection looks exactly as the engine's conversions compute it. Sprites are
/// drawn in the render system's order (sorting order, then creation) from their generated pictures; a sprite
/// with a "_FlashAmount" goes through the flash shader.
/// </summary>
public sealed class WorldPass : IDisposable
{
    public const string FlashProperty = "_FlashAmount";

    private readonly TextureAtlas atlas;
    private readonly Dictionary<(Sprite, int), SpriteImage> sprites = new();
    private readonly Shader flash;
    private readonly int flashAmountLocation;
    private readonly int flashColorLocation;

    public WorldPass(TextureAtlas atlas)
    {
        this.atlas = atlas;
        flash = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Flash);
        flashAmountLocation = Raylib.GetShaderLocation(flash, "flashAmount");
        flashColorLocation = Raylib.GetShaderLocation(flash, "flashColor");
    }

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

    /// <summary>Draws the world into the current render target of <paramref name="height"/> pixels.</summary>
    public void Draw(World world, int height)
    {
        SpritesDrawn = 0;
        var camera = world.Rendering.MainCamera;
        if (camera is null || !camera.Exists)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(camera.ProjectionMatrix);
        Rlgl.SetMatrixModelView(ViewMatrix(camera));
        Rlgl.DisableBackfaceCulling();
        var pixelsPerUnit = camera.Orthographic ? height / (2f * MathF.Max(0.01f, camera.OrthographicSize)) : height / 10f;
        var renderers = world.Rendering.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is SpriteRenderer { Sprite: { } sprite } renderer && renderer.IsVisible && renderer.IsActiveAndEnabled)
            {
                DrawSprite(renderer, sprite, pixelsPerUnit);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawSprite(SpriteRenderer renderer, Sprite sprite, float viewPixelsPerUnit)
    {
        var m = renderer.Transform.WorldMatrix;
        var scale = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        var image = Picture(sprite, viewPixelsPerUnit * MathF.Max(scale, 0.25f));
        var rect = image.LocalRect;
        float x0 = rect.X, x1 = rect.XMax, y0 = rect.Y, y1 = rect.YMax;
        if (renderer.FlipX)
        {
            (x0, x1) = (-x1, -x0);
        }
        if (renderer.FlipY)
        {
            (y0, y1) = (-y1, -y0);
        }
        var ll = Vector3.Transform(new Vector3(x0, y0, 0f), m);
        var lr = Vector3.Transform(new Vector3(x1, y0, 0f), m);
        var ur = Vector3.Transform(new Vector3(x1, y1, 0f), m);
        var ul = Vector3.Transform(new Vector3(x0, y1, 0f), m);
        var r = image.Region;
        float u0 = r.U0, u1 = r.U1, v0 = r.V0, v1 = r.V1;
        if (renderer.FlipX)
        {
            (u0, u1) = (u1, u0);
        }
        if (renderer.FlipY)
        {
            (v0, v1) = (v1, v0);
        }
        var amount = renderer.GetFloat(FlashProperty);
        var color = QuadWriter.ToBytes(renderer.Color);
        if (amount > 0f)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(flash);
            Raylib.SetShaderValue(flash, flashAmountLocation, amount, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(flash, flashColorLocation, new Vector4(1f, 1f, 1f, 1f), ShaderUniformDataType.Vec4);
            QuadWriter.Quad(r.TextureId, ll, lr, ur, ul, u0, v0, u1, v1, color);
            Raylib.EndShaderMode();
        }
        else
        {
            QuadWriter.Quad(r.TextureId, ll, lr, ur, ul, u0, v0, u1, v1, color);
        }
        SpritesDrawn++;
    }

    /// <summary>
    /// The picture of a sprite for about <paramref name="pixelsPerUnit"/> pixels per world unit, made on first
    /// use. Densities go in steps of 16 pixels, so a picture is drawn at nearly its own size (sharp) and a
    /// resized window adds only a few pictures.
    /// </summary>
    public SpriteImage Picture(Sprite sprite, float pixelsPerUnit)
    {
        var density = Math.Clamp((int)MathF.Ceiling(pixelsPerUnit / 16f) * 16, 16, 512);
        if (sprites.TryGetValue((sprite, density), out var image))
        {
            return image;
        }
        var (rgba, w, h, rect) = SpriteRasterizer.Render(sprite, density);
        image = new SpriteImage(atlas.Add(w, h, rgba), rect);
        sprites[(sprite, density)] = image;
        return image;
    }

    public void Dispose() => Raylib.UnloadShader(flash);
}
