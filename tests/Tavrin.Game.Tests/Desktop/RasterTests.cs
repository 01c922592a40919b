/*
 * Draws small shapes, sprites and a letter into memory and checks single pixels of the result, so
 * no window or graphics device is needed. The canvas tests draw on a CoverageCanvas and read
 * coverage back from 0 to 1. The sprite and glyph tests read RGBA bytes, where a pixel starts at
 * (y * width + x) * 4 and its alpha is the fourth byte. The last two tests guard the reuse of
 * drawing buffers: neither leftover ink nor another live canvas may show in a picture.
 */
using System.Numerics;
using Tavrin.Desktop;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Text;

namespace Tavrin.Game.Tests.Desktop;

public class RasterTests
{
    [Fact]
    public void StrokeCoversItsWidthWithASoftEdge()
    {
        var canvas = new CoverageCanvas(20, 20) { GlowReach = 0f };
        // A stroke 4 px wide about y = 10.5 covers y from 8.5 to 12.5. Rows 9 and 10 lie wholly
        // inside it, rows 3 and 14 wholly outside.
        canvas.Stroke(new[] { new Vector2(2f, 10.5f), new Vector2(18f, 10.5f) }, closed: false, width: 4f, opacity: 1f);
        Assert.Equal(1f, canvas.AlphaAt(10, 9), 3);
        Assert.Equal(1f, canvas.AlphaAt(10, 10), 3);
        Assert.Equal(0f, canvas.AlphaAt(10, 14), 3);
        Assert.Equal(0f, canvas.AlphaAt(10, 3), 3);
        // The pixel straddling the edge (its centre 0.5 px outside) is half covered.
        Assert.Equal(0.5f, canvas.AlphaAt(10, 12), 2);
    }

    [Fact]
    public void FilledPolygonIsSolidInsideAndGlowFadesOutsideIt()
    {
        var canvas = new CoverageCanvas(40, 40) { GlowReach = 10f };
        canvas.Fill(new[] { new Vector2(10f, 10f), new Vector2(30f, 10f), new Vector2(30f, 30f), new Vector2(10f, 30f) }, 1f);
        Assert.Equal(1f, canvas.AlphaAt(20, 20), 3);
        // Column 34 lies past the square's right edge at x = 30. It must be empty now, so that
        // what the later reads find outside the square comes from Glow alone.
        Assert.Equal(0f, canvas.AlphaAt(34, 20), 3);
        canvas.Glow(0.8f, 8f);
        var near = canvas.AlphaAt(31, 20);
        var far = canvas.AlphaAt(35, 20);
        Assert.True(near > far && far > 0f, $"glow near {near}, far {far}");
        // Columns 31, 35 and 39 begin 1, 5 and 9 px past the edge. The glow must weaken between
        // the first two and be gone by the third, which is beyond the 8 passed to Glow.
        Assert.Equal(0f, canvas.AlphaAt(39, 20), 3);
    }

    [Fact]
    public void ATintedSpriteIsDrawnInItsTint()
    {
        var tint = new Color(1f, 0.5f, 0f, 0.5f);
        var sprite = new Sprite("Dot", new Vector2(1f)) { Tint = tint }.With(SpriteShape.Circle(new Vector2(0.5f, 0.5f), 0.5f, filled: true));
        var (rgba, w, h, _) = SpriteRasterizer.Render(sprite, 32f);
        var centre = (h / 2 * w + w / 2) * 4;
        // The colour is not multiplied by the alpha: red stays 255 at half opacity. A channel of
        // 0.5 is 127.5 of 255 and rounds up to 128.
        Assert.Equal(new byte[] { 255, 128, 0, 128 }, rgba[centre..(centre + 4)]);
    }

    [Fact]
    public void SpritePictureIsWhiteAndCoversTheSpriteWithRoomForItsGlow()
    {
        // At 64 px a unit the sprite is 64 by 32 px and the disc's radius is 16 px, so the disc
        // starts 16 px in from the sprite's left edge. The glow check 10 px in therefore reads 6
        // px outside it.
        var sprite = new Sprite("Dot", new Vector2(1f, 0.5f)) { Glow = 0.5f }.With(SpriteShape.Circle(new Vector2(0.5f, 0.5f), 0.5f, filled: true));
        var (rgba, w, h, rect) = SpriteRasterizer.Render(sprite, 64f);
        var margin = SpriteRasterizer.GlowMargin(sprite);
        // The rectangle is centred on the sprite, so the half sizes 0.5 and 0.25 plus the margin
        // bound it. The 1e-4 allows for float rounding.
        Assert.True(rect.X <= -0.5f - margin + 1e-4f && rect.XMax >= 0.5f + margin - 1e-4f);
        Assert.True(rect.Y <= -0.25f - margin + 1e-4f && rect.YMax >= 0.25f + margin - 1e-4f);
        Assert.Equal(w * h * 4, rgba.Length);
        int Alpha(int x, int y) => rgba[(y * w + x) * 4 + 3];
        Assert.Equal(255, Alpha(w / 2, h / 2));
        Assert.Equal(0, Alpha(0, 0));
        // The disc's radius is half the smaller side, so it stays round: left of it, only glow.
        Assert.InRange(Alpha((int)(margin * 64f) + 10, h / 2), 1, 200);
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // An untinted picture carries its shape in the alpha alone; the colour is white even
            // where the alpha is 0.
            Assert.True(rgba[i] == 255 && rgba[i + 1] == 255 && rgba[i + 2] == 255);
        }
    }

    [Fact]
    public void HaloSpreadsFartherThanTheSpriteAndKeepsItsCoreSoft()
    {
        var sprite = new Sprite("Dot", new Vector2(0.5f, 0.5f)) { Glow = 1f }.With(SpriteShape.Circle(new Vector2(0.5f, 0.5f), 0.5f, filled: true));
        var picture = SpriteRasterizer.Render(sprite, 64f);
        var (rgba, w, h, rect) = SpriteRasterizer.RenderHalo(sprite, 64f);
        Assert.True(rect.Width > picture.LocalRect.Width && rect.Height > picture.LocalRect.Height);
        int Alpha(int x, int y) => rgba[(y * w + x) * 4 + 3];
        Assert.InRange(Alpha(w / 2, h / 2), 100, 200);
        // Just outside the disc the halo is still lit, and it fades to nothing at its edge.
        var edge = (int)((SpriteRasterizer.HaloReach + 0.5f) * 64f) + 3;
        // The column is the halo's reach plus the disc's width of 0.5 units, in pixels, and 3 px
        // more, which puts it just right of the disc.
        Assert.InRange(Alpha(edge, h / 2), 20, 160);
        Assert.Equal(0, Alpha(0, h / 2));
    }

    [Fact]
    public void GlyphSitsOnTheBaselineAndReachesTheCapHeight()
    {
        const int Em = 28;
        var bitmap = GlyphBitmap.Render(StrokeFont.Default.Glyph('I'), Em, glow: 0f);
        var capPixels = StrokeFont.CapHeightUnits * Em / StrokeFont.UnitsPerEm;
        // Rows count downwards from the bitmap's top, which lies Top pixels above the baseline, so
        // a greater height gives a smaller row and a negative height a row below the baseline.
        int Row(float heightAboveBaseline) => (int)(bitmap.Top - heightAboveBaseline);
        int Alpha(int x, int y) => bitmap.Rgba[(y * bitmap.Width + x) * 4 + 3];
        // The stem is sampled 1.5 font units from the glyph's origin. Subtracting Left turns that
        // into a column of the bitmap.
        var stem = (int)(1.5f * Em / StrokeFont.UnitsPerEm) - bitmap.Left;
        Assert.Equal(255, Alpha(stem, Row(capPixels / 2f)));
        Assert.Equal(0, Alpha(stem, Row(capPixels + 3f)));
        Assert.Equal(0, Alpha(stem, Row(-2f)));
    }

    [Fact]
    public void APictureMadeAfterALargerOneIsTheSameAndAllocatesLittleMoreThanItsPixels()
    {
        var dot = new Sprite("Dot", new Vector2(1f)) { Glow = 0.6f }.With(SpriteShape.Circle(new Vector2(0.5f, 0.5f), 0.4f, filled: true));
        var ring = new Sprite("Ring", new Vector2(1f)) { Glow = 1f }.With(SpriteShape.Circle(new Vector2(0.5f, 0.5f), 0.45f, filled: false));
        var first = SpriteRasterizer.Render(dot, 48f);
        // A larger picture between leaves its ink and its distances in the thread's buffers.
        SpriteRasterizer.RenderHalo(ring, 160f);
        // The counter is this thread's own, so tests running beside this one don't disturb it. The
        // renders above have already grown the buffers, which leaves only the second picture's own
        // cost to measure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = SpriteRasterizer.Render(dot, 48f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(first.Rgba, again.Rgba);
        // The picture's own bytes and a little; making the canvas's two float layers anew took three times as much.
        Assert.InRange(allocated, again.Rgba.Length, again.Rgba.Length + 4096);
    }

    [Fact]
    public void TwoCanvasesAliveAtOnceDoNotShareTheirInk()
    {
        using var a = new CoverageCanvas(16, 16) { GlowReach = 0f };
        // Disposing the first canvas early lets its buffers be taken up again while the next two
        // are both alive. The using disposes it once more at the end of the test, so Dispose must
        // bear a second call.
        a.Dispose();
        using var b = new CoverageCanvas(16, 16) { GlowReach = 0f };
        using var c = new CoverageCanvas(16, 16) { GlowReach = 0f };
        b.Stroke(new[] { new Vector2(2f, 8f), new Vector2(14f, 8f) }, closed: false, width: 4f, opacity: 1f);
        Assert.Equal(1f, b.AlphaAt(8, 8), 3);
        Assert.Equal(0f, c.AlphaAt(8, 8), 3);
    }
}
