using System.Numerics;
using Tavrin.Engine.Animation;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Content;

/// <summary>
/// The player ship, idling in the start menu, and the templates that belong to it: the bullet, the big bullet,
/// the laser beam, the shield ring and the burst the ship leaves when it is destroyed. The ship is a cyan neon
/// dart whose bright core marks its small hit area.
/// </summary>
public static class ShipContent
{
    public const string ShipName = "Player Ship";

    private static readonly Vector3 ShipStart = new(0f, -1f, 0f);

    // Steering and damage.
    private const int ShipSpeed = 12;
    private const int InvincibleSeconds = 3;

    // Look and size of the ship; the collider is the faint ring around the core, well inside the wings.
    internal static readonly Color ShipColor = new(0.35f, 0.95f, 1f);
    private static readonly Vector2 ShipSize = new(0.9f, 1.05f);
    private const float ShipGlow = 0.9f;
    private const float ShipStroke = 0.05f;
    private const float HitRadius = 0.17f;
    internal const int ShipSortingOrder = 10;
    public const string LaunchRingName = "Launch Ring";
    private const float LaunchRingSize = 1.2f;
    private const float LaunchRingStartScale = 2.5f;
    private const float LaunchRingSeconds = 0.35f;

    // Guns. A push of MoveSpeed over one 0.02 s physics step gives a bullet MoveSpeed / 50 units per second:
    // 20 for the bullet, so it crosses the 10-unit view in half a second.
    private const float FireRate = 0.2f;
    private const int BulletPush = 1000;
    private const int BigBulletPush = 800;
    private static readonly Color BulletColor = new(0.75f, 1f, 0.95f);
    private static readonly Vector2 BulletSize = new(0.14f, 0.42f);
    private static readonly Vector2 BulletColliderSize = new(0.12f, 0.4f);
    // The big shot stays in the ship's own cold colours and arrow shape: no enemy and no enemy shot is aqua.
    private static readonly Color BigBulletColor = new(0.3f, 1f, 0.88f);
    private static readonly Vector2 BigBulletSize = new(0.38f, 0.6f);
    private const float BigBulletColliderRadius = 0.2f;
    private const int BulletSortingOrder = 8;
    private const float SparkSeconds = 0.4f;
    private const int SparkParticles = 8;
    private static readonly FloatRange SparkLife = FloatRange.Between(0.1f, 0.25f);
    private static readonly FloatRange SparkSpeed = FloatRange.Between(1.5f, 4f);
    private static readonly FloatRange SparkSize = FloatRange.Between(0.04f, 0.08f);

    // The laser beam: a tall column from just above the nose to past the top of the view, wherever the ship is.
    private static readonly Color LaserColor = new(1f, 0.25f, 0.3f);
    private const float LaserLength = 12f;
    private const float LaserWidth = 0.5f;
    private const float LaserColliderWidth = 0.36f;
    private const float LaserBase = 0.45f;
    private const int LaserSortingOrder = 9;

    // The shield ring.
    private static readonly Color ShieldColor = new(0.3f, 0.85f, 1f);
    private const float ShieldSize = 1.7f;
    private const float ShieldColliderRadius = 0.8f;
    private const float ShieldStroke = 0.06f;
    private const int ShieldSortingOrder = 11;

    // The explosion.
    private const float ExplosionSeconds = 1.5f;
    private const int ExplosionParticles = 60;
    private static readonly FloatRange ExplosionLife = FloatRange.Between(0.4f, 1f);
    private static readonly FloatRange ExplosionSpeed = FloatRange.Between(2f, 8f);
    private static readonly FloatRange ExplosionSize = FloatRange.Between(0.06f, 0.16f);
    private const float ExplosionDamping = 2f;
    private const float ExplosionTrailSeconds = 0.15f;
    private const float ExplosionTrailWidth = 0.04f;
    private const float ExplosionGridForce = 2.5f;
    private const float ExplosionGridRadius = 3f;
    private const float ExplosionGridSeconds = 0.6f;

    // The engine's exhaust: a short cyan plume from the tail, only while a run goes.
    private static readonly Vector3 ExhaustOffset = new(0f, -0.5f, 0f);
    private const float ExhaustRate = 60f;
    private static readonly FloatRange ExhaustLife = FloatRange.Between(0.18f, 0.32f);
    private static readonly FloatRange ExhaustSpeed = FloatRange.Between(1.6f, 2.6f);
    private static readonly FloatRange ExhaustSize = FloatRange.Between(0.07f, 0.13f);
    private const float ExhaustSpread = 12f;
    private const float ExhaustTrailSeconds = 0.1f;
    private const float ExhaustTrailWidth = 0.03f;

    public static void Build(Scene scene)
    {
        var ship = scene.CreateObject(ShipName);
        ship.Tag = GameTags.Player;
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

        var shoot = ship.AddComponent<ShipShoot>();
        shoot.FireRate = FireRate;
        shoot.bullet = Bullet();
        shoot.bigBullet = BigBullet();
        shoot.laser = LaserBeam();

        var damage = ship.AddComponent<ShipTakeDamage>();
        damage.invincibleTime = InvincibleSeconds;
        damage.explosion = Explosion();

        ship.AddComponent<ShipBuffs>().shield = ShieldTemplate();
        Exhaust(scene, ship);
        LaunchRing(scene, ship);
    }

    /// <summary>
    /// A ring that closes in on the ship when it appears and whenever it is tapped: the tap that launches a run
    /// from the start menu, a tap on the ship in play, the ship coming back after a continue.
    /// </summary>
    private static void LaunchRing(Scene scene, SceneObject ship)
    {
        var ring = scene.CreateObject(LaunchRingName, ship.Transform);
        ring.Transform.LocalScale = Vector3.Zero;
        var renderer = ring.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(LaunchRingName, new Vector2(LaunchRingSize)) { Glow = ShipGlow }
            .With(SpriteShape.Circle(new(0.5f, 0.5f), 0.46f, filled: false, ShipStroke * 0.5f));
        renderer.Color = ShipColor.WithAlpha(0.8f);
        renderer.SortingOrder = ShipSortingOrder - 1;
        var controller = new AnimatorController();
        controller.BaseLayer.DefaultState = controller.BaseLayer.AddState("Close In", new AnimationClip("Close In")
            .Ease(LaunchRingName, AnimatedProperty.ScaleX, 0f, LaunchRingStartScale, LaunchRingSeconds, 0f)
            .Ease(LaunchRingName, AnimatedProperty.ScaleY, 0f, LaunchRingStartScale, LaunchRingSeconds, 0f));
        ship.AddComponent<Animator>().Controller = controller;
        ship.AddComponent<PlayAnimationOnClick>();
    }

    private static void Exhaust(Scene scene, SceneObject ship)
    {
        var exhaust = scene.CreateObject("Exhaust", ship.Transform);
        exhaust.Transform.LocalPosition = ExhaustOffset;
        // The plume streams out of the tail, away from the ship's nose.
        exhaust.Transform.LocalRotation = Rotations.AboutZ(180f);
        var plume = exhaust.AddComponent<ParticleEmitter>();
        plume.RateOverTime = ExhaustRate;
        plume.Shape = EmitterShape.Cone;
        plume.ConeAngle = ExhaustSpread;
        plume.ShapeRadius = 0.04f;
        plume.StartLifetime = ExhaustLife;
        plume.StartSpeed = ExhaustSpeed;
        plume.StartSize = ExhaustSize;
        plume.StartColor = ColorRange.Between(ShipColor, Color.White);
        plume.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White.WithAlpha(0f));
        plume.SizeOverLifetime = EasingCurve.Linear(0f, 1f, 1f, 0.3f);
        plume.Trails = true;
        plume.TrailLifetime = ExhaustTrailSeconds;
        plume.TrailWidth = ExhaustTrailWidth;
        plume.SortingOrder = ShipSortingOrder - 1;
        exhaust.AddComponent<ParticleColor>().color = ShipColor;
        exhaust.AddComponent<EnableParticlesOnGameStart>();
    }

    internal static Sprite ShipSprite() =>
        new Sprite("Player Ship", ShipSize) { Glow = ShipGlow }
            .With(SpriteShape.Polygon(false, ShipStroke,
                new(0.5f, 1f), new(0.97f, 0.1f), new(0.62f, 0.26f), new(0.5f, 0.16f),
                new(0.38f, 0.26f), new(0.03f, 0.1f)))
            .With(SpriteShape.Polyline(ShipStroke * 0.6f, new(0.5f, 0.84f), new(0.5f, 0.62f)).WithAlpha(0.7f))
            .With(SpriteShape.Polygon(true, ShipStroke, new(0.44f, 0.16f), new(0.5f, 0.02f), new(0.56f, 0.16f))
                .WithAlpha(0.55f))
            .With(SpriteShape.Circle(new(0.5f, 0.5f), HitRadius / ShipSize.X, filled: false, ShipStroke * 0.5f)
                .WithAlpha(0.45f))
            .With(SpriteShape.Circle(new(0.5f, 0.5f), 0.09f, filled: true));

    private static SceneObject Bullet()
    {
        var sprite = new Sprite("Bullet", BulletSize) { Glow = 0.8f }
            .With(SpriteShape.Polygon(true, 0.02f,
                new(0.5f, 1f), new(0.9f, 0.8f), new(0.9f, 0.2f), new(0.5f, 0f), new(0.1f, 0.2f), new(0.1f, 0.8f)));
        var bullet = Shot("Bullet", sprite, BulletColor, BulletPush, bigShot: false);
        bullet.AddComponent<BoxCollider>().Size = BulletColliderSize;
        bullet.GetComponent<PlayerBullet>()!.DestroyEffect = Spark();
        return bullet;
    }

    private static SceneObject BigBullet()
    {
        // A long bright bolt with the ship's arrowhead swept back behind its tip.
        var sprite = new Sprite("Big Bullet", BigBulletSize) { Glow = 1f }
            .With(SpriteShape.Polygon(true, 0.03f,
                new(0.5f, 1f), new(0.64f, 0.8f), new(0.64f, 0.22f), new(0.5f, 0.04f), new(0.36f, 0.22f), new(0.36f, 0.8f)))
            .With(SpriteShape.Polyline(0.06f, new(0.06f, 0.3f), new(0.5f, 0.74f), new(0.94f, 0.3f)))
            .With(SpriteShape.Polyline(0.04f, new(0.2f, 0.06f), new(0.5f, 0.36f), new(0.8f, 0.06f)).WithAlpha(0.55f));
        var bullet = Shot("Big Bullet", sprite, BigBulletColor, BigBulletPush, bigShot: true);
        bullet.AddComponent<CircleCollider>().Radius = BigBulletColliderRadius;
        return bullet;
    }

    private static SceneObject Shot(string name, Sprite sprite, Color color, int push, bool bigShot)
    {
        var shot = new SceneObject(name) { Tag = GameTags.PlayerFire, Pooled = true };
        var renderer = shot.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = color;
        renderer.SortingOrder = BulletSortingOrder;
        shot.AddComponent<RigidBody>();
        var bullet = shot.AddComponent<PlayerBullet>();
        bullet.MoveSpeed = push;
        bullet.bigShot = bigShot;
        shot.AddComponent<DestroyOutsidePlayArea>();
        return shot;
    }

    private static SceneObject Spark() =>
        Burst("Bullet Spark", SparkParticles, SparkSeconds, SparkLife, SparkSpeed, SparkSize, BulletColor, BulletSortingOrder);

    private static SceneObject LaserBeam()
    {
        var beam = new SceneObject("Laser");
        beam.Transform.LocalPosition = new Vector3(0f, LaserBase + LaserLength * 0.5f, 0f);
        var renderer = beam.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite("Laser", new Vector2(LaserWidth, LaserLength)) { Glow = 1f }
            .With(SpriteShape.Polygon(true, 0.02f, new(0.05f, 0f), new(0.95f, 0f), new(0.95f, 1f), new(0.05f, 1f))
                .WithAlpha(0.3f))
            .With(SpriteShape.Polygon(true, 0.02f, new(0.3f, 0f), new(0.7f, 0f), new(0.7f, 1f), new(0.3f, 1f)))
            .With(SpriteShape.Circle(new(0.5f, 0f), 0.5f, filled: true));
        renderer.Color = LaserColor;
        renderer.SortingOrder = LaserSortingOrder;
        beam.AddComponent<BoxCollider>().Size = new Vector2(LaserColliderWidth, LaserLength);
        beam.AddComponent<Laser>();
        return beam;
    }

    private static SceneObject ShieldTemplate()
    {
        var shield = new SceneObject("Shield") { Tag = GameTags.Player, Pooled = true };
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
        var explosion = Burst("Ship Explosion", ExplosionParticles, ExplosionSeconds, ExplosionLife, ExplosionSpeed,
            ExplosionSize, ShipColor, ShipSortingOrder);
        var burst = explosion.GetComponent<ParticleEmitter>()!;
        burst.Damping = ExplosionDamping;
        burst.Trails = true;
        burst.TrailLifetime = ExplosionTrailSeconds;
        burst.TrailWidth = ExplosionTrailWidth;
        burst.SizeOverLifetime = EasingCurve.Linear(0f, 1f, 1f, 0.2f);
        var ripple = explosion.AddComponent<VectorGridExplosion>();
        ripple.m_ForceScale = ExplosionGridForce;
        ripple.m_Radius = ExplosionGridRadius;
        ripple.duration = ExplosionGridSeconds;
        return explosion;
    }

    // A one-off burst of sparks in a colour fading to nothing, that removes itself once it has played.
    private static SceneObject Burst(string name, int particles, float seconds, FloatRange life, FloatRange speed,
        FloatRange size, Color color, int sortingOrder)
    {
        var effect = BurstKit.OneShot(name, particles, seconds, life, speed, size, 0.1f, sortingOrder, seconds);
        effect.GetComponent<ParticleEmitter>()!.StartColor = ColorRange.Between(color, Color.White);
        return effect;
    }
}
