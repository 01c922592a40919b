namespace Tavrin.Engine.UI;

/// <summary>Where content sits in a rectangle (a label's lines, a layout group's children): vertically, then horizontally.</summary>
public enum Alignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
