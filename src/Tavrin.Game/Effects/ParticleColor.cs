using Tavrin.Engine.Particles;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Effects;

/// <summary>Tints an effect's trails in its colour, a shade lighter or darker each time, always fully opaque.</summary>
public class ParticleColor : Component
{
    private const float ShadeVariation = 0.1f;

    public Color color;

    protected override void OnFirstFrame()
    {
        var delta = VisualRandom.Range(-ShadeVariation, ShadeVariation);
        var particles = GetComponent<ParticleEmitter>();
        if (particles is not null)
        {
            particles.TrailColorOverLifetime = ColorGradient.Constant(new Color(color.R + delta, color.G + delta, color.B + delta, 1f));
        }
    }
}
