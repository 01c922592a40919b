using System.Numerics;
using Tavrin.Engine.Text;

namespace Tavrin.Desktop.Drawing;

/// <summary>
/// A glyph of the stroke font rasterised at one pixel size: thick anti-aliased strokes with round ends and a soft
/// glow, white on transparent. <see cref="Left"/> and <see cref="Top"/> place the bitmap against the glyph's origin
/// on the baseline (x to the right, <see cref="Top"/> upward from the baseline to the bitmap's top row).
/// </summary>
public sealed class GlyphBitmap
{
    /// <summary>Strokes are never drawn thinner than this, so small text stays solid.</summary>
    public const float MinStrokePixels = 1.35f;

    private GlyphBitmap(int width, int height, int left, int top, byte[] rgba)
    {
        Width = width;
        Height = height;
        Left = left;
        Top = top;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public int Left { get; }

    public int Top { get; }

    public byte[] Rgba { get; }

    /// <summary>Stroke width in pixels at an em of <paramref name="emPixels"/>.</summary>
    public static float StrokePixels(int emPixels) => MathF.Max(MinStrokePixels, StrokeFont.StrokeUnits * emPixels / StrokeFont.UnitsPerEm);

    public static GlyphBitmap Render(StrokeGlyph glyph, int emPixels, float glow)
    {
        var scale = emPixels / StrokeFont.UnitsPerEm;
        var stroke = StrokePixels(emPixels);
        var glowRadius = glow > 0f ? MathF.Max(2.5f, stroke * 2.2f) : 0f;
        var margin = stroke * 0.5f + glowRadius + 1.5f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var line in glyph.Strokes)
        {
            foreach (var p in line)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        if (glyph.Strokes.Count == 0)
        {
            return new GlyphBitmap(1, 1, 0, 0, new byte[4]);
        }
        var left = (int)MathF.Floor(min.X * scale - margin);
        var top = (int)MathF.Ceiling(max.Y * scale + margin);
        var right = (int)MathF.Ceiling(max.X * scale + margin);
        var bottom = (int)MathF.Floor(min.Y * scale - margin);
        using var canvas = new CoverageCanvas(right - left, top - bottom) { GlowReach = glowRadius + 1f };
        Span<Vector2> points = stackalloc Vector2[128];
        foreach (var line in glyph.Strokes)
        {
            var n = Math.Min(line.Length, points.Length);
            for (var i = 0; i < n; i++)
            {
                // Font units have y up from the baseline; the canvas has y down from its top row.
                points[i] = new Vector2(line[i].X * scale - left, top - line[i].Y * scale);
            }
            canvas.Stroke(points[..n], closed: false, stroke, 1f);
        }
        canvas.Glow(glow, glowRadius);
        return new GlyphBitmap(canvas.Width, canvas.Height, left, top, canvas.ToRgba());
    }
}
