using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Content;

/// <summary>The one-off sprays of sparks that deaths, hits and pickups leave behind.</summary>
public static class BurstKit
{
    /// <summary>
    /// A template that throws <paramref name="count"/> sparks at once from a small circle, white fading to nothing
    /// (tint it through its start colour), and removes itself after <paramref name="lifeTime"/> seconds.
    /// </summary>
    public static SceneObject OneShot(string name, int count, float duration, FloatRange life, FloatRange speed,
        FloatRange size, float shapeRadius, int sortingOrder, float lifeTime)
    {
        var template = new SceneObject(name) { Pooled = true };
        var burst = template.AddComponent<ParticleEmitter>();
        burst.Looping = false;
        burst.Duration = duration;
        burst.RateOverTime = 0f;
        burst.Bursts = new[] { new ParticleBurst(0f, count) };
        burst.Shape = EmitterShape.Circle;
        burst.ShapeRadius = shapeRadius;
        burst.StartLifetime = life;
        burst.StartSpeed = speed;
        burst.StartSize = size;
        burst.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White.WithAlpha(0f));
        burst.SortingOrder = sortingOrder;
        template.AddComponent<DestroyAfterTime>().lifeTime = lifeTime;
        return template;
    }
}
