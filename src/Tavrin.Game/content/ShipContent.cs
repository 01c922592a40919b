/*
 * Assembles the ship object in the scene and gives its components their tuning values. The shield
 * and the explosion are built as separate objects that never enter the scene here; the ship's buff
 * and damage components only hold references to them. Sprite outlines are given as fractions of
 * the sprite's size while colliders use world units, so a size change has to be checked against
 * both.
 */
using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game;

/// <summary>
/// The player ship, idling in the start menu, and the templates that belong to it: the shield ring and the
/// burst the ship leaves when it is destroyed. The ship is a cyan neon dart whose bright core marks its small
/// hit area.
/// </summary>
public static class ShipContent
{
    public const string ShipName = "Player Ship";

    private static readonly Vector3 ShipStart = new(0f, -1f, 0f);

    // Steering and damage.
    private const int ShipSpeed = 12;
    private const int InvincibleSeconds = 3;

    // Look and size of the ship; the collider is the faint ring around the core, well inside the wings.
    private static readonly Color ShipColor = new(0.35f, 0.95f, 1f);
    /// <summary>
    /// Width and height in world units; the width also converts the hit radius into a sprite
    /// fraction.
    /// </summary>
    private static readonly Vector2 ShipSize = new(0.9f, 1.05f);
    private const float ShipGlow = 0.9f;
    private const float ShipStroke = 0.05f;
    /// <summary>
    /// Shared by the collider and the faint ring in the sprite, so the drawn hit area follows a
    /// change made here.
    /// </summary>
    private const float HitRadius = 0.17f;
    private const int ShipSortingOrder = 10;

    // The shield ring.
    private static readonly Color ShieldColor = new(0.3f, 0.85f, 1f);
    private const float ShieldSize = 1.7f;
    /// <summary>
    /// Matches the drawn ring: 0.47 of the 1.7 size is about 0.8. Change the size and this radius
    /// together.
    /// </summary>
    private const float ShieldColliderRadius = 0.8f;
    private const float ShieldStroke = 0.06f;
    /// <summary>
    /// One above the ship's order, so the ring is drawn over it.
    /// </summary>
    private const int ShieldSortingOrder = 11;

    // The explosion.
    private const float ExplosionSeconds = 1.5f;
    private const int ExplosionParticles = 60;
    private const float ExplosionLifeMin = 0.4f;
    /// <summary>
    /// Kept below ExplosionSeconds: a particle born at the start lives at most 1 second, and its
    /// trail 0.15 more, so both end before the object is removed at 1.5.
    /// </summary>
    private const float ExplosionLifeMax = 1f;
    private const float ExplosionSpeedMin = 2f;
    private const float ExplosionSpeedMax = 8f;
    private const float ExplosionSizeMin = 0.06f;
    private const float ExplosionSizeMax = 0.16f;
    private const float ExplosionDamping = 2f;

    /// <summary>
    /// Adds one ship per call and does not look for an existing one, so call it once per scene.
    /// </summary>
    public static void Build(Scene scene)
    {
        var ship = scene.CreateObject(ShipName);
        ship.Tag = "Player";
        ship.Transform.LocalPosition = ShipStart;

        var renderer = ship.AddComponent<SpriteRenderer>();
        renderer.Sprite = ShipSprite();
        renderer.Color = ShipColor;
        renderer.SortingOrder = ShipSortingOrder;
        ship.AddComponent<CircleCollider>().Radius = HitRadius;

        // Steering waits in the start menu until a run begins.
        var move = ship.AddComponent<ShipMove>();
        move.speed = ShipSpeed;
        move.Enabled = false;

        var damage = ship.AddComponent<ShipTakeDamage>();
        damage.invincibleTime = InvincibleSeconds;
        // This and the shield below are fresh objects for this ship alone, so changing one affects
        // no other ship.
        damage.explosion = Explosion();

        ship.AddComponent<ShipBuffs>().shield = ShieldTemplate();
    }

    /// <summary>
    /// Points run from 0 to 1 across the sprite, with the nose at y = 1. The shapes set only alpha
    /// and take their colour from the renderer. The hit ring divides world units by the width: 0.17
    /// / 0.9 is about 0.19.
    /// </summary>
    private static Sprite ShipSprite() =>
        new Sprite("Player Ship", ShipSize) { Glow = ShipGlow }
            .With(SpriteShape.Polygon(false, ShipStroke,
                new(0.5f, 1f), new(0.97f, 0.1f), new(0.62f, 0.26f), new(0.5f, 0.16f),
                new(0.38f, 0.26f), new(0.03f, 0.1f)))
            .With(SpriteShape.Polyline(ShipStroke * 0.6f, new(0.5f, 0.84f), new(0.5f, 0.62f)).WithAlpha(0.7f))
            .With(SpriteShape.Polygon(true, ShipStroke, new(0.44f, 0.16f), new(0.5f, 0.02f), new(0.56f, 0.16f))
                .WithAlpha(0.55f))
            .With(SpriteShape.Circle(new(0.5f, 0.45f), HitRadius / ShipSize.X, filled: false, ShipStroke * 0.5f)
                .WithAlpha(0.45f))
            .With(SpriteShape.Circle(new(0.5f, 0.45f), 0.09f, filled: true));

    private static SceneObject ShieldTemplate()
    {
        // Carries the same tag as the ship, so code that checks for "Player" matches either
        // object.
        var shield = new SceneObject("Shield") { Tag = "Player" };
        shield.Transform.LocalPosition = new Vector3(0f, -0.08f, 0f);
        var renderer = shield.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite("Shield", new Vector2(ShieldSize)) { Glow = 1f }
            .With(SpriteShape.Circle(new(0.5f, 0.5f), 0.47f, filled: false, ShieldStroke))
            .With(SpriteShape.Circle(new(0.5f, 0.5f), 0.44f, filled: false, ShieldStroke * 0.5f).WithAlpha(0.4f))
            .With(SpriteShape.Circle(new(0.5f, 0.5f), 0.47f, filled: true).WithAlpha(0.1f));
        renderer.Color = ShieldColor;
        renderer.SortingOrder = ShieldSortingOrder;
        shield.AddComponent<CircleCollider>().Radius = ShieldColliderRadius;
        shield.AddComponent<Shield>();
        return shield;
    }

    private static SceneObject Explosion()
    {
        var explosion = new SceneObject("Ship Explosion");
        var burst = explosion.AddComponent<ParticleEmitter>();
        burst.Looping = false;
        burst.Duration = ExplosionSeconds;
        // With no steady rate and no looping, the single burst at time 0 is the only source: 60
        // particles at once, then none.
        burst.RateOverTime = 0f;
        burst.Bursts = new[] { new ParticleBurst(0f, ExplosionParticles) };
        burst.Shape = EmitterShape.Circle;
        burst.ShapeRadius = 0.15f;
        burst.StartLifetime = FloatRange.Between(ExplosionLifeMin, ExplosionLifeMax);
        burst.StartSpeed = FloatRange.Between(ExplosionSpeedMin, ExplosionSpeedMax);
        burst.StartSize = FloatRange.Between(ExplosionSizeMin, ExplosionSizeMax);
        burst.StartColor = ColorRange.Between(ShipColor, Color.White);
        burst.Damping = ExplosionDamping;
        burst.Trails = true;
        burst.TrailLifetime = 0.15f;
        burst.TrailWidth = 0.04f;
        burst.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White.WithAlpha(0f));
        burst.SizeOverLifetime = EasingCurve.Linear(0f, 1f, 1f, 0.2f);
        burst.SortingOrder = ShipSortingOrder;
        // The countdown starts at this object's first frame and runs on game time, so a pause
        // delays the removal too.
        explosion.AddComponent<DestroyAfterTime>().lifeTime = ExplosionSeconds;
        return explosion;
    }
}
