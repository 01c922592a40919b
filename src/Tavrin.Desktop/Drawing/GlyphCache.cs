using Tavrin.Engine.Text;

namespace Tavrin.Desktop.Drawing;

/// <summary>Glyph pictures by character and pixel size, rasterised on first use into the atlas.</summary>
public sealed class GlyphCache
{
    /// <summary>Strength of the soft halo baked around each stroke.</summary>
    public const float GlowStrength = 0.45f;

    /// <summary>Sizes below this many pixels per em are drawn at it, so no text vanishes.</summary>
    public const int MinEmPixels = 6;

    private readonly TextureAtlas atlas;
    private readonly StrokeFont font;
    private readonly Dictionary<(char, int), Entry> entries = new();

    public GlyphCache(TextureAtlas atlas, StrokeFont font)
    {
        this.atlas = atlas;
        this.font = font;
    }

    public StrokeFont Font => font;

    public int Count => entries.Count;

    /// <summary>Forgets every glyph picture (their atlas space is being emptied); they are made again on use.</summary>
    public void Clear() => entries.Clear();

    public Entry Get(char c, int emPixels)
    {
        emPixels = Math.Clamp(emPixels, MinEmPixels, 400);
        if (entries.TryGetValue((c, emPixels), out var entry))
        {
            return entry;
        }
        var bitmap = GlyphBitmap.Render(font.Glyph(c), emPixels, GlowStrength);
        entry = new Entry(atlas.Add(bitmap.Width, bitmap.Height, bitmap.Rgba), bitmap.Left, bitmap.Top, emPixels);
        entries[(c, emPixels)] = entry;
        return entry;
    }

    /// <summary>A glyph picture and its placement against the pen (pixels: x right, <see cref="Top"/> up from the baseline).</summary>
    public readonly record struct Entry(AtlasRegion Region, int Left, int Top, int EmPixels);
}
