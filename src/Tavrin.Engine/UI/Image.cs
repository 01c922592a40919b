using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// A sprite stretched over the element's rectangle, tinted by the colour; a plain filled rectangle when there is no
/// sprite. With <see cref="ImageFill.Radial"/> only a sector is drawn: from straight up, clockwise, covering
/// <see cref="FillAmount"/> × 360 degrees (a buff dial that empties as its time runs out).
/// </summary>
public sealed class Image : Graphic
{
    [Serialized] private Sprite? sprite;
    [Serialized] private ImageFill fill;
    [Serialized] private float fillAmount = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public ImageFill Fill
    {
        get => fill;
        set => fill = value;
    }

    /// <summary>The filled fraction, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The angle the drawn sector covers, in degrees clockwise from the top: 360 unless radially filled.</summary>
    public float FillSweepDegrees => fill == ImageFill.Radial ? fillAmount * 360f : 360f;

    /// <summary>
    /// Whether the direction <paramref name="degreesClockwiseFromTop"/> (0 = up, 90 = right) lies in the drawn part.
    /// </summary>
    public bool CoversDirection(float degreesClockwiseFromTop)
    {
        if (fill != ImageFill.Radial)
        {
            return true;
        }
        var d = degreesClockwiseFromTop % 360f;
        if (d < 0f)
        {
            d += 360f;
        }
        return fillAmount >= 1f || d < FillSweepDegrees;
    }
}
