using System.Numerics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Desktop.Drawing;

/// <summary>
/// Turns a sprite's vector shapes into a picture in the sprite's tint (white unless set) with a baked glow, at a
/// given number of pixels per world unit. No window needed: the picture is plain bytes until the atlas takes it.
/// </summary>
public static class SpriteRasterizer
{
    /// <summary>No sprite picture is made larger than this on either side.</summary>
    public const int MaxSide = 1024;

    /// <summary>The room around the sprite its glow takes, in world units.</summary>
    public static float GlowMargin(Sprite sprite) => sprite.Glow > 0f ? 0.06f + 0.2f * Math.Clamp(sprite.Glow, 0f, 1f) : 0.02f;

    /// <summary>How far a sprite's halo reaches past its shapes, in world units.</summary>
    public const float HaloReach = 0.28f;

    /// <summary>Rasterises <paramref name="sprite"/>; returns the bytes, the picture's size and the local rectangle it covers.</summary>
    public static (byte[] Rgba, int Width, int Height, Engine.Mathematics.Rect LocalRect) Render(Sprite sprite, float pixelsPerUnit) =>
        Render(sprite, pixelsPerUnit, GlowMargin(sprite), halo: false);

    /// <summary>
    /// The sprite's halo: its shapes at half strength inside a wide soft falloff, what a bloom would spread
    /// around them. Drawn added over the world, it gives the neon glow without reading the screen back.
    /// </summary>
    public static (byte[] Rgba, int Width, int Height, Engine.Mathematics.Rect LocalRect) RenderHalo(Sprite sprite, float pixelsPerUnit) =>
        Render(sprite, pixelsPerUnit, HaloReach, halo: true);

    private static (byte[] Rgba, int Width, int Height, Engine.Mathematics.Rect LocalRect) Render(Sprite sprite, float pixelsPerUnit, float margin, bool halo)
    {
        var size = sprite.Size;
        var fullW = size.X + 2f * margin;
        var fullH = size.Y + 2f * margin;
        var largest = MathF.Max(fullW, fullH) * pixelsPerUnit;
        if (largest > MaxSide)
        {
            pixelsPerUnit *= MaxSide / largest;
        }
        var w = Math.Max(1, (int)MathF.Ceiling(fullW * pixelsPerUnit));
        var h = Math.Max(1, (int)MathF.Ceiling(fullH * pixelsPerUnit));
        var marginPx = margin * pixelsPerUnit;
        using var canvas = new CoverageCanvas(w, h) { GlowReach = marginPx };
        var smaller = MathF.Min(size.X, size.Y);
        Vector2 Map(Vector2 n) => new(marginPx + n.X * size.X * pixelsPerUnit, marginPx + (1f - n.Y) * size.Y * pixelsPerUnit);
        foreach (var shape in sprite.Shapes)
        {
            var stroke = MathF.Max(1f, shape.StrokeWidth * pixelsPerUnit);
            var opacity = halo ? shape.Alpha * 0.5f : shape.Alpha;
            switch (shape.Kind)
            {
                case SpriteShapeKind.Circle:
                {
                    var centre = Map(shape.Centre);
                    var radius = shape.Radius * smaller * pixelsPerUnit;
                    if (shape.Filled)
                    {
                        canvas.Disc(centre, radius, opacity);
                    }
                    else
                    {
                        canvas.Ring(centre, radius, stroke, opacity);
                    }
                    break;
                }
                case SpriteShapeKind.Polygon:
                case SpriteShapeKind.Polyline:
                {
                    var points = new Vector2[shape.Points.Length];
                    for (var i = 0; i < points.Length; i++)
                    {
                        points[i] = Map(shape.Points[i]);
                    }
                    if (shape.Kind == SpriteShapeKind.Polygon && shape.Filled)
                    {
                        canvas.Fill(points, opacity);
                    }
                    else
                    {
                        canvas.Stroke(points, closed: shape.Kind == SpriteShapeKind.Polygon, stroke, opacity);
                    }
                    break;
                }
            }
        }
        if (halo)
        {
            canvas.Glow(0.55f, marginPx);
        }
        else if (sprite.Glow > 0f)
        {
            canvas.Glow(0.3f + 0.4f * Math.Clamp(sprite.Glow, 0f, 1f), marginPx);
        }
        // The picture is a little larger than the sprite plus margins after rounding up; the rectangle follows it.
        var rect = new Engine.Mathematics.Rect(
            sprite.LocalRect.X - margin,
            sprite.LocalRect.YMax + margin - h / pixelsPerUnit,
            w / pixelsPerUnit,
            h / pixelsPerUnit);
        return (canvas.ToRgba(sprite.Tint), w, h, rect);
    }
}
