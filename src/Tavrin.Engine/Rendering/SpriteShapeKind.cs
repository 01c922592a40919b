namespace Tavrin.Engine.Rendering;

/// <summary>What a <see cref="SpriteShape"/> draws.</summary>
public enum SpriteShapeKind
{
    /// <summary>A closed outline through the points, filled or stroked.</summary>
    Polygon,

    /// <summary>An open line through the points, stroked.</summary>
    Polyline,

    /// <summary>A disc (filled) or a ring (stroked) around a centre.</summary>
    Circle,
}
