using System.Collections;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// A full-screen overlay that flashes faintly in the buff's colour whenever the ship collects a pickup and eases
/// quickly back to its resting colour. The comfort settings scale it or turn it off, and never more than three
/// flashes come in any second.
/// </summary>
public class FlashInGame : Component
{
    /// <summary>The colour a pickup without a colour of its own flashes the screen with, at full strength.</summary>
    public static readonly Color FlashColor = new(0f, 1f, 0f, 0.2f);

    /// <summary>How opaque a flash starts at full strength: a tint over the play, not a wash that hides it.</summary>
    public const float FlashAlpha = 0.2f;

    /// <summary>The buffs' colours, which their pickups flash in; set by the scene.</summary>
    public IReadOnlyDictionary<string, Color>? BuffColors;

    // Close enough to the resting colour to stop: the squared distance over the four channels.
    private const float RestTolerance = 9.9999994e-11f;

    // Each step moves a quarter of the way back to rest, so a flash is gone in about a fifth of a second.
    private const float EaseFraction = 0.25f;

    private readonly FlashLimiter limiter = new();

    private static readonly Wait easeStep = Wait.ForSeconds(0.01f);

    private (byte R, byte G, byte B, byte A) _colorRef;

    private Image? FlashImage;

    // The flashes that have been started, each handed out again once it has eased back to rest.
    private readonly RoutineBodies<FlashRun> runs;

    public FlashInGame() => runs = new RoutineBodies<FlashRun>(() => new FlashRun(this));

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

    /// <summary>A pickup of buff <paramref name="name"/> was collected: a flash in its colour, if comfort and the limit allow.</summary>
    public void Flash(string name, int time)
    {
        var strength = ComfortSettings.FlashScale;
        // Photosensitivity is about what the eye sees, so the limit counts real seconds, paused or not.
        if (strength <= 0f || !limiter.TryFlash(Time.RealTimePrecise))
        {
            return;
        }
        var tint = BuffColors is not null && BuffColors.TryGetValue(name, out var color) ? color : FlashColor;
        runs.Start(this, runs.Free().Begin(tint.WithAlpha(FlashAlpha * strength)));
    }

    /// <summary>
    /// Shows a colour at once, then eases toward the resting colour until it is reached: a routine the overlay starts
    /// again for a later pickup rather than making one per flash.
    /// </summary>
    private sealed class FlashRun : IEnumerator
    {
        private readonly FlashInGame owner;
        private Color color;
        private bool shown;

        public FlashRun(FlashInGame owner) => this.owner = owner;

        public object? Current => easeStep;

        public FlashRun Begin(Color flash)
        {
            color = flash;
            shown = false;
            return this;
        }

        public bool MoveNext()
        {
            var image = owner.FlashImage;
            if (image is null)
            {
                return false;
            }
            if (!shown)
            {
                image.Color = color;
                shown = true;
            }
            var reference = owner._colorRef;
            var rest = Color.FromBytes(reference.R, reference.G, reference.B, reference.A);
            var current = image.Color;
            var toRest = rest.ToVector4() - current.ToVector4();
            if (toRest.LengthSquared() < RestTolerance)
            {
                return false;
            }
            image.Color = Color.FromVector4(current.ToVector4() + toRest * EaseFraction);
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private static byte ToByte(float channel) => (byte)Math.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
