namespace Tavrin.Engine.UI;

/// <summary>
/// One laid-out line of a label: the characters <c>Text[Start..Start+Length]</c>, drawn with the left edge at
/// <see cref="X"/> and the top at <see cref="Top"/> in the element's local units (y up), <see cref="Width"/> wide.
/// </summary>
public readonly record struct TextLine(int Start, int Length, float X, float Top, float Width);
