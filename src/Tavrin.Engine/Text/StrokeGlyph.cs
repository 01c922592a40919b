using System.Numerics;

namespace Tavrin.Engine.Text;

/// <summary>
/// One character of the <see cref="StrokeFont"/>: open or closed lines in font units (baseline at y = 0, cap height
/// 10, x from the glyph's left edge), its ink width and its advance to the next character.
/// </summary>
public sealed class StrokeGlyph
{
    internal StrokeGlyph(char character, float width, float advance, Vector2[][] strokes)
    {
        Character = character;
        Width = width;
        Advance = advance;
        Strokes = strokes;
    }

    public char Character { get; }

    /// <summary>Width of the ink in font units.</summary>
    public float Width { get; }

    /// <summary>Distance from this glyph's origin to the next one's, in font units.</summary>
    public float Advance { get; }

    /// <summary>The lines to draw, each a list of points (arcs already flattened), relative to the glyph's origin.</summary>
    public IReadOnlyList<Vector2[]> Strokes { get; }
}
