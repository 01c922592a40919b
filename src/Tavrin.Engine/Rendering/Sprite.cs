using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// A drawable picture: a name, a size in world units, a pivot, and a look described as vector shapes
/// (<see cref="Shapes"/>, drawn in order, white, so the renderer's colour tints them) with an amount of glow
/// around them. The desktop turns each sprite into a texture once; the engine only needs its size and pivot for
/// bounds. Sprites are shared assets: copies of a renderer point to the same sprite. Treat a sprite as
/// read-only once a renderer shows it.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2 size)
    {
        Name = name;
        Size = size;
    }

    public string Name { get; }

    /// <summary>Width and height in world units at scale 1.</summary>
    public Vector2 Size { get; }

    /// <summary>The point that sits on the object's position, in normalised sprite coordinates; the centre by default.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>Strength of the soft halo around the shapes, 0 (none) to 1 (strong).</summary>
    public float Glow { get; init; }

    /// <summary>
    /// The colour the shapes are drawn in, white unless set; a renderer's colour multiplies it. Icons that an
    /// interface shows untinted carry their own colour this way.
    /// </summary>
    public Color Tint { get; init; } = Color.White;

    /// <summary>A raster picture stretched over the sprite's rectangle instead of the shapes, when set (decoded icons).</summary>
    public Imaging.PixelImage? Image { get; init; }

    /// <summary>The vector elements of the look, drawn in order.</summary>
    public List<SpriteShape> Shapes { get; } = new();

    /// <summary>The sprite's rectangle in its object's local units: lower-left corner and size, pivot at the origin.</summary>
    public Mathematics.Rect LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>Adds an element and returns the sprite, for building a look in one expression.</summary>
    public Sprite With(SpriteShape shape)
    {
        Shapes.Add(shape);
        return this;
    }

    public override string ToString() => Name;
}
