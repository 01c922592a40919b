using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Effects;

/// <summary>
/// A ring that keeps swelling out from its object and fading as it goes, then starts again: the beat that marks a
/// pickup as something to fly into, whatever its colour. Follows game time, so it holds while the game is paused.
/// </summary>
public sealed class PulseRing : Component
{
    /// <summary>Seconds from one beat to the next.</summary>
    public float period = 0.9f;

    /// <summary>How far the ring swells, as a multiple of its resting size.</summary>
    public float growTo = 1.7f;

    /// <summary>The ring's opacity as a beat begins; it fades to nothing by the beat's end.</summary>
    public float startAlpha = 0.85f;

    private SpriteRenderer? ring;

    protected override void OnFirstFrame()
    {
        ring = GetComponent<SpriteRenderer>();
        Beat();
    }

    protected override void OnFrame() => Beat();

    /// <summary>How far into the current beat the ring is, 0 to 1.</summary>
    public float Phase => period > 0f ? (float)(Time.TimePrecise / period % 1.0) : 0f;

    private void Beat()
    {
        var phase = Phase;
        // Eased out: quick at first, slowing as it reaches its widest.
        var grow = 1f - (1f - phase) * (1f - phase);
        Transform.LocalScale = new Vector3(1f + (growTo - 1f) * grow);
        if (ring is not null)
        {
            ring.Color = ring.Color.WithAlpha(startAlpha * (1f - phase));
        }
    }
}
