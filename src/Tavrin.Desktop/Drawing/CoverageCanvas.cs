using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tavrin.Desktop.Drawing;

/// <summary>
/// A small anti-aliased rasteriser for the game's vector art: strokes, filled polygons, discs and rings are laid
/// onto an alpha mask by their exact distance to each pixel, and a soft glow can be added from the distance to the
/// nearest ink. The result is white with alpha, so whatever draws it tints it. Coordinates are pixels, y down.
/// The pixel loops are compiled at full optimisation when first run instead of taken from the published build's
/// precompiled code, which calls out for the vector arithmetic: a sprite drawn large on the first frame took several
/// times as long.
/// </summary>
public sealed class CoverageCanvas : IDisposable
{
    // A thread's canvas buffers, lent to one canvas at a time and given back when it is disposed, so a picture or a
    // glyph made mid-run (an end screen's icons and text, a count shown for the first time) allocates only its pixels.
    [ThreadStatic] private static float[]? spareAlpha;
    [ThreadStatic] private static float[]? spareNearest;

    private readonly float[] alpha;
    private readonly float[] nearest;
    private readonly int count;
    private bool returned;

    public CoverageCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        count = width * height;
        alpha = Borrow(ref spareAlpha, count);
        Array.Clear(alpha, 0, count);
        nearest = Borrow(ref spareNearest, count);
        Array.Fill(nearest, float.MaxValue, 0, count);
    }

    private static float[] Borrow(ref float[]? spare, int count)
    {
        var buffer = spare is { } kept && kept.Length >= count ? kept : new float[count];
        if (ReferenceEquals(buffer, spare))
        {
            spare = null;
        }
        return buffer;
    }

    /// <summary>Gives the buffers back to the thread for the next canvas; the canvas is not to be read after.</summary>
    public void Dispose()
    {
        if (returned)
        {
            return;
        }
        returned = true;
        if (spareAlpha is null || spareAlpha.Length < alpha.Length)
        {
            spareAlpha = alpha;
        }
        if (spareNearest is null || spareNearest.Length < nearest.Length)
        {
            spareNearest = nearest;
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>How far past the ink (in pixels) distances are kept for <see cref="Glow"/>; set it before drawing.</summary>
    public float GlowReach { get; set; } = 8f;

    /// <summary>An open (or, with <paramref name="closed"/>, closed) line of <paramref name="width"/> pixels with round ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Stroke(ReadOnlySpan<Vector2> points, bool closed, float width, float opacity)
    {
        if (points.Length == 0)
        {
            return;
        }
        var half = width * 0.5f;
        Bounds(points, half + 1.5f, out var x0, out var y0, out var x1, out var y1);
        var count = closed ? points.Length : points.Length - 1;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = float.MaxValue;
                if (count <= 0)
                {
                    d = Vector2.Distance(p, points[0]);
                }
                for (var i = 0; i < count; i++)
                {
                    d = MathF.Min(d, SegmentDistance(p, points[i], points[(i + 1) % points.Length]));
                }
                Lay(x, y, d - half, opacity);
            }
        }
    }

    /// <summary>A solid polygon (even-odd rule), its edge anti-aliased.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(ReadOnlySpan<Vector2> points, float opacity)
    {
        if (points.Length < 3)
        {
            return;
        }
        Bounds(points, 1.5f, out var x0, out var y0, out var x1, out var y1);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = float.MaxValue;
                var inside = false;
                for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
                {
                    var a = points[i];
                    var b = points[j];
                    d = MathF.Min(d, SegmentDistance(p, a, b));
                    if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                    {
                        inside = !inside;
                    }
                }
                Lay(x, y, inside ? -d : d, opacity);
            }
        }
    }

    /// <summary>A solid disc.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Disc(Vector2 centre, float radius, float opacity)
    {
        Box(centre, radius + 1.5f, out var x0, out var y0, out var x1, out var y1);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                Lay(x, y, Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) - radius, opacity);
            }
        }
    }

    /// <summary>A ring of <paramref name="width"/> pixels along a circle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Ring(Vector2 centre, float radius, float width, float opacity)
    {
        var half = width * 0.5f;
        Box(centre, radius + half + 1.5f, out var x0, out var y0, out var x1, out var y1);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                Lay(x, y, MathF.Abs(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) - radius) - half, opacity);
            }
        }
    }

    /// <summary>
    /// Adds a halo that fades out over <paramref name="radius"/> pixels from the ink, at <paramref name="strength"/>
    /// (0 to 1) where it touches the ink.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Glow(float strength, float radius)
    {
        if (strength <= 0f || radius <= 0f)
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var d = nearest[i];
            if (d >= radius)
            {
                continue;
            }
            var t = 1f - MathF.Max(0f, d) / radius;
            var halo = strength * t * t * t;
            alpha[i] += (1f - alpha[i]) * halo;
        }
    }

    /// <summary>The mask as white RGBA pixels, top row first.</summary>
    public byte[] ToRgba() => ToRgba(Engine.Rendering.Color.White);

    /// <summary>The mask in <paramref name="tint"/> (its alpha scaling the mask's), top row first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba(Engine.Rendering.Color tint)
    {
        var r = Channel(tint.R);
        var g = Channel(tint.G);
        var b = Channel(tint.B);
        var a = Math.Clamp(tint.A, 0f, 1f);
        var rgba = new byte[count * 4];
        for (var i = 0; i < count; i++)
        {
            rgba[i * 4] = r;
            rgba[i * 4 + 1] = g;
            rgba[i * 4 + 2] = b;
            rgba[i * 4 + 3] = (byte)(Math.Clamp(alpha[i], 0f, 1f) * a * 255f + 0.5f);
        }
        return rgba;
    }

    private static byte Channel(float value) => (byte)(Math.Clamp(value, 0f, 1f) * 255f + 0.5f);

    public float AlphaAt(int x, int y) => alpha[y * Width + x];

    private void Lay(int x, int y, float signedDistance, float opacity)
    {
        var i = y * Width + x;
        if (signedDistance < nearest[i])
        {
            nearest[i] = signedDistance;
        }
        var coverage = Math.Clamp(0.5f - signedDistance, 0f, 1f) * opacity;
        if (coverage > 0f)
        {
            alpha[i] = coverage + alpha[i] * (1f - coverage);
        }
    }

    private void Box(Vector2 centre, float reach, out int x0, out int y0, out int x1, out int y1)
    {
        reach += GlowReach;
        x0 = Math.Max(0, (int)MathF.Floor(centre.X - reach));
        y0 = Math.Max(0, (int)MathF.Floor(centre.Y - reach));
        x1 = Math.Min(Width, (int)MathF.Ceiling(centre.X + reach));
        y1 = Math.Min(Height, (int)MathF.Ceiling(centre.Y + reach));
    }

    private void Bounds(ReadOnlySpan<Vector2> points, float reach, out int x0, out int y0, out int x1, out int y1)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // Glow needs the distance a little way beyond the ink too.
        reach += GlowReach;
        x0 = Math.Max(0, (int)MathF.Floor(min.X - reach));
        y0 = Math.Max(0, (int)MathF.Floor(min.Y - reach));
        x1 = Math.Min(Width, (int)MathF.Ceiling(max.X + reach));
        y1 = Math.Min(Height, (int)MathF.Ceiling(max.Y + reach));
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared <= 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
