namespace Tavrin.Engine.UI;

/// <summary>
/// Font metrics where every character advances by the same fraction of the size: the default until the desktop
/// sets its font, and a font whose results tests can work out by hand.
/// </summary>
public sealed class FixedAdvanceFont : IFontMetrics
{
    /// <summary>Advance 0.6 × size per character, lines 1.2 × size apart.</summary>
    public static readonly FixedAdvanceFont Default = new(0.6f, 1.2f);

    public FixedAdvanceFont(float advance, float lineSpacing)
    {
        Advance = advance;
        LineSpacing = lineSpacing;
    }

    /// <summary>Width of one character as a fraction of the font size.</summary>
    public float Advance { get; }

    /// <summary>Line height as a fraction of the font size.</summary>
    public float LineSpacing { get; }

    public float MeasureWidth(ReadOnlySpan<char> text, float size) => text.Length * Advance * size;

    public float LineHeight(float size) => LineSpacing * size;
}
