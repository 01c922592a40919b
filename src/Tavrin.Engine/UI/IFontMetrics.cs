namespace Tavrin.Engine.UI;

/// <summary>
/// Text measuring for labels. The interface system holds one (<see cref="UISystem.Font"/>); the desktop sets the
/// font it draws with, tests keep the fixed-advance default. Sizes and results are in canvas units.
/// </summary>
public interface IFontMetrics
{
    /// <summary>The width of <paramref name="text"/> on one line at font size <paramref name="size"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size);

    /// <summary>The distance from one line's top to the next line's top at font size <paramref name="size"/>.</summary>
    float LineHeight(float size);
}
