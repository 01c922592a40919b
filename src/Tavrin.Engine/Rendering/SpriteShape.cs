using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// One vector element of a <see cref="Sprite"/>'s look, drawn in white (times <see cref="Alpha"/>) so the
/// renderer's colour tints it. Coordinates are sprite-local and normalised: (0, 0) is the sprite's lower-left
/// corner and (1, 1) its upper-right, whatever its size in world units. A circle stays round: its radius is a
/// fraction of the sprite's smaller side. Stroke widths are in world units, so outlines keep their weight
/// whatever the sprite's size.
/// </summary>
public sealed class SpriteShape
{
    public SpriteShapeKind Kind;

    /// <summary>Corner points of a polygon or polyline, in normalised sprite coordinates.</summary>
    public Vector2[] Points = Array.Empty<Vector2>();

    /// <summary>Centre of a circle, in normalised sprite coordinates.</summary>
    public Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Radius of a circle as a fraction of the sprite's smaller side (0.5 touches the nearer edges).</summary>
    public float Radius = 0.5f;

    /// <summary>Filled polygons and discs are solid; otherwise only the outline of <see cref="StrokeWidth"/> is drawn.</summary>
    public bool Filled;

    /// <summary>Outline width in world units; polylines are always stroked.</summary>
    public float StrokeWidth = 0.05f;

    /// <summary>Opacity of the element, 0 to 1, for shaded or layered looks.</summary>
    public float Alpha = 1f;

    public static SpriteShape Polygon(bool filled, float strokeWidth, params Vector2[] points) =>
        new() { Kind = SpriteShapeKind.Polygon, Filled = filled, StrokeWidth = strokeWidth, Points = points };

    public static SpriteShape Polyline(float strokeWidth, params Vector2[] points) =>
        new() { Kind = SpriteShapeKind.Polyline, StrokeWidth = strokeWidth, Points = points };

    public static SpriteShape Circle(Vector2 centre, float radius, bool filled, float strokeWidth = 0.05f) =>
        new() { Kind = SpriteShapeKind.Circle, Centre = centre, Radius = radius, Filled = filled, StrokeWidth = strokeWidth };

    /// <summary>Sets the opacity and returns the shape, for building a look in one expression.</summary>
    public SpriteShape WithAlpha(float alpha)
    {
        Alpha = alpha;
        return this;
    }
}
