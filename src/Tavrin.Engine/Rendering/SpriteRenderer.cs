using System.Numerics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Rendering;

/// <summary>Draws a <see cref="Rendering.Sprite"/> at its object's placement, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;

    /// <summary>Multiplies the sprite's white look; alpha fades it.</summary>
    public Color Color = Color.White;

    public bool FlipX;

    public bool FlipY;

    // The bounds last worked out, kept while the placement and the sprite stay as they were (most sprites of a
    // frame's visibility pass have not moved since the one before).
    private BoundingBox keptBounds;
    private Sprite? keptFor;
    private uint keptAt;
    private bool kept;

    /// <summary>The box around the rotated, scaled sprite rectangle; a point at the object's position without a sprite.</summary>
    public override BoundingBox WorldBounds
    {
        get
        {
            var transform = Transform;
            if (kept && keptAt == transform.placementVersion && ReferenceEquals(keptFor, Sprite))
            {
                return keptBounds;
            }
            keptBounds = Bounds(transform);
            keptFor = Sprite;
            keptAt = transform.placementVersion;
            kept = true;
            return keptBounds;
        }
    }

    private BoundingBox Bounds(Transform transform)
    {
        var m = transform.WorldMatrix;
        if (Sprite is null)
        {
            return new BoundingBox(m.Translation, Vector3.Zero);
        }
        var rect = Sprite.LocalRect;
        var a = Placement.Apply(m, new Vector3(rect.X, rect.Y, 0f));
        var b = Placement.Apply(m, new Vector3(rect.XMax, rect.Y, 0f));
        var c = Placement.Apply(m, new Vector3(rect.X, rect.YMax, 0f));
        var d = Placement.Apply(m, new Vector3(rect.XMax, rect.YMax, 0f));
        var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
        var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
        return BoundingBox.FromMinMax(min, max);
    }
}
