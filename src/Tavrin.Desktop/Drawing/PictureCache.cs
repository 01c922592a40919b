using Tavrin.Engine.Rendering;

namespace Tavrin.Desktop.Drawing;

/// <summary>
/// Sprite pictures made so far, by sprite and density, and by look: a scene that loads again builds its sprites
/// anew, and each new sprite that looks like one drawn before (same name, size, pivot, glow, tint, picture and
/// shapes) is handed that one's picture instead of being drawn again. The sprites of a scene that is gone are let
/// go (<see cref="ForgetSprites"/>); the pictures stay until the atlas is emptied (<see cref="Clear"/>).
/// </summary>
internal sealed class PictureCache
{
    private readonly Dictionary<(Sprite Sprite, int Density), SpriteImage> bySprite = new();
    private readonly Dictionary<(ulong Look, int Density), (Sprite Sprite, SpriteImage Image)> byLook = new();

    /// <summary>Pictures made, each look and density once.</summary>
    public int Count => byLook.Count;

    public bool TryGet(Sprite sprite, int density, out SpriteImage image)
    {
        if (bySprite.TryGetValue((sprite, density), out image))
        {
            return true;
        }
        if (byLook.TryGetValue((LookOf(sprite), density), out var kept) && SameLook(kept.Sprite, sprite))
        {
            image = kept.Image;
            bySprite[(sprite, density)] = image;
            return true;
        }
        return false;
    }

    public void Add(Sprite sprite, int density, SpriteImage image)
    {
        bySprite[(sprite, density)] = image;
        byLook.TryAdd((LookOf(sprite), density), (sprite, image));
    }

    /// <summary>Lets go of the sprites the pictures were found for, keeping the pictures by look.</summary>
    public void ForgetSprites() => bySprite.Clear();

    /// <summary>Forgets every picture (their atlas space is being emptied).</summary>
    public void Clear()
    {
        bySprite.Clear();
        byLook.Clear();
    }

    private static ulong LookOf(Sprite sprite)
    {
        var hash = new HashCode();
        hash.Add(sprite.Name);
        hash.Add(sprite.Size);
        hash.Add(sprite.Pivot);
        hash.Add(sprite.Glow);
        hash.Add(sprite.Tint);
        hash.Add(sprite.Image);
        foreach (var shape in sprite.Shapes)
        {
            hash.Add(shape.Kind);
            hash.Add(shape.Centre);
            hash.Add(shape.Radius);
            hash.Add(shape.Filled);
            hash.Add(shape.StrokeWidth);
            hash.Add(shape.Alpha);
            foreach (var point in shape.Points)
            {
                hash.Add(point);
            }
        }
        return (uint)hash.ToHashCode() | (ulong)(uint)sprite.Shapes.Count << 32;
    }

    private static bool SameLook(Sprite a, Sprite b)
    {
        if (a.Name != b.Name || a.Size != b.Size || a.Pivot != b.Pivot || a.Glow != b.Glow || a.Tint != b.Tint
            || !ReferenceEquals(a.Image, b.Image) || a.Shapes.Count != b.Shapes.Count)
        {
            return false;
        }
        for (var i = 0; i < a.Shapes.Count; i++)
        {
            var (x, y) = (a.Shapes[i], b.Shapes[i]);
            if (x.Kind != y.Kind || x.Centre != y.Centre || x.Radius != y.Radius || x.Filled != y.Filled
                || x.StrokeWidth != y.StrokeWidth || x.Alpha != y.Alpha || !x.Points.AsSpan().SequenceEqual(y.Points))
            {
                return false;
            }
        }
        return true;
    }
}
