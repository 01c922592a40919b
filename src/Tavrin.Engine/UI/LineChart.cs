using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.UI;

/// <summary>
/// A line through a row of values over the element's rectangle, drawn in the graphic's colour: the first value at
/// the left edge, the last at the right, 0 on the bottom edge and <see cref="Top"/> on the top one. One value may be
/// marked (<see cref="MarkedIndex"/>) with a diamond in <see cref="MarkColor"/>; a single value is a dot in the middle.
/// </summary>
public sealed class LineChart : Graphic
{
    private float[] values = Array.Empty<float>();

    /// <summary>The values drawn, in order.</summary>
    public IReadOnlyList<float> Values => values;

    /// <summary>The value at the top edge: the largest value, or 1 when none is above 0.</summary>
    public float Top { get; private set; } = 1f;

    /// <summary>The index of the marked value, or -1 for none.</summary>
    public int MarkedIndex { get; set; } = -1;

    /// <summary>The line's width, in the element's units.</summary>
    public float LineWidth { get; set; } = 6f;

    /// <summary>The marked value's diamond: its width and height, in the element's units.</summary>
    public float MarkSize { get; set; } = 30f;

    public Color MarkColor { get; set; } = Color.White;

    /// <summary>Replaces the values drawn; the top edge becomes their largest.</summary>
    public void SetValues(IEnumerable<float> row)
    {
        values = row.ToArray();
        var top = 0f;
        foreach (var v in values)
        {
            top = MathF.Max(top, v);
        }
        Top = top > 0f ? top : 1f;
        if (MarkedIndex >= values.Length)
        {
            MarkedIndex = -1;
        }
    }

    /// <summary>Where value <paramref name="index"/> stands in <paramref name="rect"/> (the element's local rectangle).</summary>
    public Vector2 PointAt(int index, Rect rect)
    {
        var x = values.Length <= 1 ? 0.5f : index / (float)(values.Length - 1);
        var y = Math.Clamp(values[index] / Top, 0f, 1f);
        return new Vector2(rect.X + rect.Width * x, rect.Y + rect.Height * y);
    }
}
