using System.Collections;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;
using Tavrin.Engine.UI;

namespace Tavrin.Game;

/// <summary>
/// A full-screen overlay that flashes translucent green whenever the ship collects a pickup and eases back to its
/// resting colour.
/// </summary>
public class FlashInGame : Component
{
    /// <summary>The colour a pickup flashes the screen with.</summary>
    public static readonly Color FlashColor = new(0f, 1f, 0f, 0.5f);

    // Close enough to the resting colour to stop: the squared distance over the four channels.
    private const float RestTolerance = 9.9999994e-11f;

    // Each step moves a tenth of the way back to rest.
    private const float EaseFraction = 0.1f;

    private static readonly Wait easeStep = Wait.ForSeconds(0.01f);

    private (byte R, byte G, byte B, byte A) _colorRef;

    private Image? FlashImage;

    protected override void OnEnabled() => Pickup.Got += Flash;

    protected override void OnDisabled() => Pickup.Got -= Flash;

    protected override void OnFirstFrame()
    {
        FlashImage = GetComponent<Image>();
        if (FlashImage is not null)
        {
            var c = FlashImage.Color;
            _colorRef = (ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        }
    }

    public void Flash(string name, int time) => StartRoutine(DoFlash(FlashColor));

    /// <summary>Shows <paramref name="color"/> at once, then eases toward the resting colour until it is reached.</summary>
    public IEnumerator DoFlash(Color color)
    {
        if (FlashImage is null)
        {
            yield break;
        }
        FlashImage.Color = color;
        while (true)
        {
            var rest = Color.FromBytes(_colorRef.R, _colorRef.G, _colorRef.B, _colorRef.A);
            var current = FlashImage.Color;
            var toRest = rest.ToVector4() - current.ToVector4();
            if (toRest.LengthSquared() < RestTolerance)
            {
                yield break;
            }
            FlashImage.Color = Color.FromVector4(current.ToVector4() + toRest * EaseFraction);
            yield return easeStep;
        }
    }

    private static byte ToByte(float channel) => (byte)Math.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
