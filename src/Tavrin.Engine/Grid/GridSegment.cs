using System.Numerics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.Grid;

/// <summary>One line piece of the background grid in world coordinates, coloured at both ends.</summary>
public struct GridSegment
{
    public Vector3 From;
    public Vector3 To;
    public Color FromColor;
    public Color ToColor;

    /// <summary>Part of a major line (every <see cref="BackgroundGrid.MajorLineEvery"/>th), drawn wider and brighter.</summary>
    public bool Major;
}
