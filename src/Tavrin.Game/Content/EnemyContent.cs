/*
 * Builds the enemy side of a run as data: template objects with their components and tuning set,
 * handed over to a SpawnController placed in the scene. Build works from the parts up: bursts and
 * shots come first, then the enemies that refer to them, and last the spawner that lists the
 * finished templates. Ship makes the common enemy body, which Rock and RaiderGroup extend, while
 * Muzzle, Route and Stretched supply smaller pieces. Templates are made with new SceneObject and
 * stay out of the scene, whereas routes and the spawner come from scene.CreateObject and belong to
 * it. The health bar goes a third way, through the world's resources.
 */
using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Content;

/// <summary>
/// The enemies: the spawn director, every enemy template in the order the kinds join a run (easy to hard), their
/// shots, fragments, death bursts, the formation routes and the health bar. Tuning sits at the top.
/// </summary>
public static class EnemyContent
{
    // ---- Spawn director ----
    // Twelve kinds, three from the start and one more every 18 s: the last joins at 2 min 42 s.
    private const float NewEnemyTime = 18f;
    private const int PickupChance = 20;

    // ---- Bodies ----
    // A one-step push of f gives a coasting speed of f × 0.02 / mass; the movers scale their Speed by 20 first,
    // so a mover's Speed s drifts at about 0.4 × s units per second.
    private const float DroneSpeed = 4f;
    private const float DrifterSpeed = 60f;
    private const float WeaverSpeed = 2.2f;
    private const float WeaverFrequency = 4f;
    private const float WeaverMagnitude = 0.8f;
    private const float SpinnerSpeed = 3.5f;
    private static readonly Vector2 SpinnerRate = new(120f, 260f);
    private const float PulsarSpeed = 3f;
    private const float PulsarPulse = 5f;
    /// <summary>
    /// Smallest and largest scale. They are reciprocals (1 / 0.8 = 1.25), so the pulsar shrinks and
    /// swells by the same factor around its drawn size.
    /// </summary>
    private static readonly Vector2 PulsarScale = new(0.8f, 1.25f);
    private const float BlinkerWait = 0.9f;
    private const float BlinkerReach = 1.1f;
    private const float HunterSpeed = 2.6f;
    private const float HunterTurn = 110f;
    private const float GunshipSpeed = 2f;
    private const float LancerSpeed = 1.8f;
    private const float HiveSpeed = 2.5f;
    /// <summary>
    /// By the rule above this is about 2 units per second, against about 1 for the hive at 2.5, so
    /// released mites run ahead of where their hive was drifting.
    /// </summary>
    private const float MiteSpeed = 5f;
    /// <summary>
    /// Mass divides the coasting speed: a push of 100 gives 100 × 0.02 / 2 = 1 unit per second
    /// here, where a body of mass 1 would reach 2.
    /// </summary>
    private const float AsteroidMass = 2f;
    private static readonly Vector2 RaiderGroupSize = new(3f, 5f);
    private const float RaiderSpacing = 0.45f;

    // ---- Hit points ----
    private const int DroneHealth = 1;
    private const int WeaverHealth = 1;
    private const int DrifterHealth = 1;
    private const int AsteroidHealth = 2;
    private const int RockShardHealth = 2;
    private const int PebbleHealth = 1;
    private const int SpinnerHealth = 2;
    private const int BlinkerHealth = 2;
    private const int GunshipHealth = 4;
    private const int PulsarHealth = 3;
    private const int HunterHealth = 2;
    private const int RaiderHealth = 1;
    private const int LancerHealth = 5;
    private const int HiveHealth = 4;
    private const int MiteHealth = 1;
    private const int MitesPerHive = 3;

    // ---- Shooting ----
    private const float GunshipCooldown = 2f;
    private const int GunshipChance = 4;
    private const float GunshipShotForce = 200f;
    private const float GunshipSpread = 22f;
    private const float LancerCooldown = 2.2f;
    private const int LancerChance = 5;
    private const float LancerShotForce = 260f;
    private const float ShotLifeTime = 9f;

    // ---- Death bursts: white here, tinted in the enemy's colour when it dies ----
    private const float BurstLifeTime = 1.2f;
    private const float BurstSeconds = 0.6f;
    private const float BurstLifeMin = 0.35f;
    private const float BurstLifeMax = 0.8f;
    private const float BurstSizeMin = 0.06f;
    private const float BurstSizeMax = 0.14f;
    private const float BurstDamping = 2.2f;
    private const int BurstSortingOrder = 4;
    // The ripple each burst leaves in the background grid: force per frame and reach in grid units.
    private const float BurstGridForce = 0.45f;
    private const float BurstGridRadius = 1.1f;
    private const float BigBurstGridForce = 0.8f;
    private const float BigBurstGridRadius = 1.6f;

    // ---- Health bar: a thin world-space bar floating over a damaged enemy ----
    private static readonly Vector2 HealthBarSize = new(80f, 9f);
    /// <summary>
    /// Turns canvas units into world units: the 80 by 9 bar becomes 0.8 by 0.09. Change it together
    /// with HealthBarSize, or the bar outgrows the ships.
    /// </summary>
    private const float HealthBarScale = 0.01f;
    /// <summary>
    /// Height of the bar's centre above the enemy's. The tallest sprite that shows a bar is the
    /// hive at 0.95, reaching 0.475 up, and the bar's lower edge lies at 0.62 - 0.045 = 0.575, so
    /// the two don't overlap.
    /// </summary>
    private const float HealthBarHeight = 0.62f;
    private static readonly Color HealthBarBack = new(1f, 1f, 1f, 0.18f);
    private static readonly Color HealthBarFill = Color.FromHex(0xFF3355);

    // ---- Colours: one hue per kind, kept away from the cyan and blue of the grid ----
    private static readonly Color DroneColor = Color.FromHex(0xB4FF2A);
    private static readonly Color WeaverColor = Color.FromHex(0xFF8A1F);
    private static readonly Color DrifterColor = Color.FromHex(0xFFD21F);
    private static readonly Color RockColor = Color.FromHex(0xB8A898);
    private static readonly Color SpinnerColor = Color.FromHex(0xFF3AF0);
    private static readonly Color BlinkerColor = Color.FromHex(0x9A4BFF);
    private static readonly Color GunshipColor = Color.FromHex(0x2AFF5A);
    private static readonly Color PulsarColor = Color.FromHex(0xF2F0FF);
    private static readonly Color HunterColor = Color.FromHex(0xFF2A3A);
    private static readonly Color RaiderColor = Color.FromHex(0xD8A0FF);
    private static readonly Color LancerColor = Color.FromHex(0xFF4A9A);
    private static readonly Color HiveColor = Color.FromHex(0xFFB070);
    private static readonly Color SparkColor = Color.FromHex(0xFF5A1F);
    private static readonly Color ShardColor = Color.FromHex(0xFF2AA0);

    // ---- Formation routes ----
    // The raiders turn at 280 degrees per second at 3.2 units per second: a tightest turn of about 0.65 units.
    // At the default 4 units and 200 degrees (1.15 units) the nose comes round too slowly near a way point and
    // a raider orbits it for good, since the turn weakens as the point comes ahead. Entries sit high above the
    // view, over 5 units from the first point, because a raider enters side-on to it.
    private const float RaiderSpeed = 3.2f;
    private const float RaiderTurn = 280f;
    /// <summary>
    /// Shared by the routes' entry points and the raider template's own position, so both stay at
    /// the same height when it changes. The closest first way point is the triangle's at 3.4, which
    /// leaves 6.1 units for the turn towards it.
    /// </summary>
    private const float EntryHeight = 9.5f;
    private static readonly Vector2 RaiderGroupPosition = new(0f, EntryHeight);

    /// <summary>
    /// Set by Rock alone, so asteroids, shards and pebbles share this layer while the other
    /// templates keep the default one.
    /// </summary>
    private const int AsteroidLayer = 8;
    private const float Upright = 0f;
    /// <summary>
    /// For the weaver and the hunter, whose sprites are drawn nose up: half a turn makes them face
    /// down the screen. Ships moved by EnemyMoveDown are drawn nose down and pushed along their own
    /// axis, so they must stay Upright; giving them this angle would reverse their flight.
    /// </summary>
    private const float NoseDown = 180f;

    /// <summary>
    /// Needs a scene whose World is ready to take resources. The order of the blocks matters
    /// wherever one template refers to another, because the reference is to the finished object and
    /// not to a name.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Registered under the path that Enemy itself declares, so no template holds a reference
        // to the bar. An enemy only carries the ShowHeathBar flag, set below on the kinds with
        // three or more hit points.
        scene.World.Resources.Add(Enemy.HealthBarPath, HealthBar());
        // Two sizes serve all the enemies. The big one, with twice the embers and a stronger
        // ripple, goes to the asteroid, gunship, lancer and hive, whose collider radii are 0.42 or
        // more.
        var burst = Burst("Burst", 24, 3.5f, BurstGridForce, BurstGridRadius);
        var bigBurst = Burst("Big Burst", 48, 5f, BigBurstGridForce, BigBurstGridRadius);
        var spark = Shot("Spark", EnemyLooks.Spark(), SparkColor, 0.12f);
        var shard = Shot("Shard", EnemyLooks.Shard(), ShardColor, 0.1f);

        var drone = Ship("Drone", EnemyLooks.Drone(), DroneColor, DroneHealth, burst, Upright, 0.3f);
        drone.AddComponent<EnemyMoveDown>().Speed = DroneSpeed;

        var weaver = Ship("Weaver", EnemyLooks.Weaver(), WeaverColor, WeaverHealth, burst, NoseDown, 0.32f);
        var sin = weaver.AddComponent<EnemyMoveSin>();
        sin.MoveSpeed = WeaverSpeed;
        sin.frequency = WeaverFrequency;
        sin.magnitude = WeaverMagnitude;
        sin.RandomiseDirection = true;

        var drifter = Ship("Drifter", EnemyLooks.Drifter(), DrifterColor, DrifterHealth, burst, Upright, 0.28f);
        drifter.AddComponent<EnemyMoveRandom>().Speed = DrifterSpeed;

        // Built smallest first, since each rock holds its fragments as objects. The pebble's empty
        // list ends the chain. With one fragment per entry, an asteroid gives two shards and four
        // pebbles, so clearing it completely takes 2 + 2 × 2 + 4 × 1 = 10 hit points.
        var pebble = Rock("Pebble", 0.45f, PebbleHealth, burst, Array.Empty<SceneObject>());
        var rockShard = Rock("Rock Shard", 0.75f, RockShardHealth, burst, new[] { pebble, pebble });
        var asteroid = Rock("Asteroid", 1.2f, AsteroidHealth, bigBurst, new[] { rockShard, rockShard });

        var spinner = Ship("Spinner", EnemyLooks.Spinner(), SpinnerColor, SpinnerHealth, burst, Upright, 0.33f);
        spinner.AddComponent<EnemyMoveDown>().Speed = SpinnerSpeed;
        spinner.AddComponent<EnemyRotate>().AngularVelocity = SpinnerRate;

        var blinker = Ship("Blinker", EnemyLooks.Blinker(), BlinkerColor, BlinkerHealth, burst, Upright, 0.3f);
        var warp = blinker.AddComponent<EnemyMoveWarp>();
        warp.WaitTime = BlinkerWait;
        warp.maxDistance = BlinkerReach;

        var gunship = Ship("Gunship", EnemyLooks.Gunship(), GunshipColor, GunshipHealth, bigBurst, Upright, 0.45f);
        gunship.GetComponent<Enemy>()!.ShowHeathBar = true;
        gunship.AddComponent<EnemyMoveDown>().Speed = GunshipSpeed;
        var volley = gunship.AddComponent<EnemyShoot>();
        volley.Bullet = spark;
        volley.ShootSpeed = GunshipShotForce;
        volley.cooldown = GunshipCooldown;
        volley.chanceToShoot = GunshipChance;
        // The outer guns sit level and take opposite angles, so the volley is symmetrical: 22
        // degrees to either side of the centre shot, 44 from edge to edge.
        volley.shootPoints = new[]
        {
            Muzzle(gunship, "Left Gun", new Vector2(-0.3f, -0.32f), -GunshipSpread),
            Muzzle(gunship, "Centre Gun", new Vector2(0f, -0.4f), 0f),
            Muzzle(gunship, "Right Gun", new Vector2(0.3f, -0.32f), GunshipSpread),
        };

        var pulsar = Ship("Pulsar", EnemyLooks.Pulsar(), PulsarColor, PulsarHealth, burst, Upright, 0.33f);
        pulsar.GetComponent<Enemy>()!.ShowHeathBar = true;
        pulsar.AddComponent<EnemyMoveDown>().Speed = PulsarSpeed;
        var grow = pulsar.AddComponent<EnemyGrow>();
        grow.Speed = PulsarPulse;
        grow.MinMax = PulsarScale;

        var hunter = Ship("Hunter", EnemyLooks.Hunter(), HunterColor, HunterHealth, burst, NoseDown, 0.26f);
        var homing = hunter.AddComponent<EnemyMoveToPlayer>();
        homing.speed = HunterSpeed;
        homing.rotateSpeed = HunterTurn;

        var raiders = RaiderGroup(scene, burst);

        var lancer = Ship("Lancer", EnemyLooks.Lancer(), LancerColor, LancerHealth, bigBurst, Upright, 0.45f);
        lancer.GetComponent<Enemy>()!.ShowHeathBar = true;
        lancer.AddComponent<EnemyMoveDown>().Speed = LancerSpeed;
        var bursts = lancer.AddComponent<EnemyShootAlternating>();
        bursts.Bullet = shard;
        bursts.ShootSpeed = LancerShotForce;
        bursts.cooldown = LancerCooldown;
        bursts.chanceToShoot = LancerChance;
        // Four muzzles on two cannons: the second pair repeats the positions of the first and
        // differs only in its angle, straight for the first pair and 10 degrees off for the
        // second. Moving a cannon means changing both of its entries.
        bursts.shootPoints = new[]
        {
            Muzzle(lancer, "Left Cannon", new Vector2(-0.4f, -0.15f), 0f),
            Muzzle(lancer, "Right Cannon", new Vector2(0.4f, -0.15f), 0f),
            Muzzle(lancer, "Left Cannon 2", new Vector2(-0.4f, -0.15f), -10f),
            Muzzle(lancer, "Right Cannon 2", new Vector2(0.4f, -0.15f), 10f),
        };

        // Made before the hive, which needs it as objectToSpawn. It shares the hive's colour to
        // show where it came from, and it isn't in the spawner's list, so it enters a run only
        // through a hive.
        var mite = Ship("Mite", EnemyLooks.Mite(), HiveColor, MiteHealth, burst, Upright, 0.16f);
        var miteMove = mite.AddComponent<EnemyMoveDown>();
        miteMove.Speed = MiteSpeed;
        var hive = Ship("Hive", EnemyLooks.Hive(), HiveColor, HiveHealth, bigBurst, Upright, 0.42f);
        hive.GetComponent<Enemy>()!.ShowHeathBar = true;
        hive.AddComponent<EnemyMoveDown>().Speed = HiveSpeed;
        var split = hive.AddComponent<EnemySplitOnDestroy>();
        split.objectToSpawn = mite;
        split.numberToSpawn = MitesPerHive;

        var director = scene.CreateObject("Spawn Controller");
        var spawner = director.AddComponent<SpawnController>();
        spawner.NewEnemyTime = NewEnemyTime;
        spawner.PickupChance = PickupChance;
        spawner.Pickups = PickupContent.Templates(scene.World).ToArray();
        // The position in this list decides when a kind joins. The first three are there from the
        // start and entry n after them comes at (n - 3) × 18 s: the asteroid, fourth, at 18 s, and
        // the hunter, ninth, at 108 s. Inserting a kind delays those behind it and makes the
        // timing note at the top out of date.
        spawner.Enemies = new[]
        {
            drone, weaver, drifter, asteroid, spinner, blinker, gunship, pulsar, hunter, raiders, lancer, hive,
        };
    }

    /// <summary>An enemy template: tag, sprite, trigger circle, rigid body and its hit points.</summary>
    private static SceneObject Ship(string name, Sprite look, Color color, int health, SceneObject burst, float rotation, float radius)
    {
        var template = new SceneObject(name) { Tag = GameTags.Enemy, Pooled = true };
        template.Transform.LocalRotation = Rotations.AboutZ(rotation);
        var renderer = template.AddComponent<SpriteRenderer>();
        renderer.Sprite = look;
        renderer.Color = color;
        // Starts with no hit flash, so the sprite shows its plain colour.
        renderer.SetFloat(Renderer.FlashAmountProperty, 0f);
        template.AddComponent<CircleCollider>().Radius = radius;
        template.AddComponent<RigidBody>();
        // Callers fetch this component again to switch on the health bar, and Rock does the same
        // with the rigid body, both without a null check, so Ship must go on adding them.
        var enemy = template.AddComponent<Enemy>();
        enemy.Health = health;
        enemy.DestroyEffect = burst;
        template.AddComponent<DestroyOutsidePlayArea>();
        return template;
    }

    /// <summary>An asteroid or fragment: a tumbling rock on the asteroid layer, heavier so its push becomes a slow drift.</summary>
    private static SceneObject Rock(string name, float size, int health, SceneObject burst, SceneObject[] fragments)
    {
        // The radius is 0.42 of the size where half would reach the sprite's edge, so the circle
        // stays inside the jagged outline: 0.504 for the asteroid's half width of 0.6, and 0.189
        // for the pebble's 0.225.
        var template = Ship(name, EnemyLooks.Rock(name, size), RockColor, health, burst, Upright, size * 0.42f);
        template.Layer = AsteroidLayer;
        template.GetComponent<RigidBody>()!.Mass = AsteroidMass;
        template.AddComponent<Asteroid>().SplittableObjects = fragments;
        return template;
    }

    /// <summary>
    /// Makes an empty child that marks where a shot starts and which way it points. As a child it
    /// moves and turns with the ship, so offset and angle are relative to the ship's centre and
    /// heading.
    /// </summary>
    private static Transform Muzzle(SceneObject ship, string name, Vector2 offset, float angle)
    {
        var muzzle = new SceneObject(name);
        // Without keeping the world placement, the muzzle takes on the ship's frame, and the local
        // values set next are the only ones that count.
        muzzle.Transform.SetParent(ship.Transform, keepWorldPlacement: false);
        muzzle.Transform.LocalPosition = new Vector3(offset, 0f);
        muzzle.Transform.LocalRotation = Rotations.AboutZ(angle);
        return muzzle.Transform;
    }

    /// <summary>An enemy shot: it vanishes on the ship or once it leaves the view, and never lingers past its lifetime.</summary>
    private static SceneObject Shot(string name, Sprite look, Color color, float radius)
    {
        // Tagged apart from the enemies' bodies, so code that goes by tag can tell a shot from a
        // ship.
        var template = new SceneObject(name) { Tag = GameTags.EnemyFire, Pooled = true };
        var renderer = template.AddComponent<SpriteRenderer>();
        renderer.Sprite = look;
        renderer.Color = color;
        template.AddComponent<CircleCollider>().Radius = radius;
        template.AddComponent<RigidBody>();
        template.AddComponent<EnemyBullet>();
        template.AddComponent<DestroyOnInvisible>();
        template.AddComponent<DestroyAfterTime>().lifeTime = ShotLifeTime;
        return template;
    }

    /// <summary>A one-shot spray of embers that fades and shrinks, then removes itself.</summary>
    private static SceneObject Burst(string name, int count, float speed, float gridForce, float gridRadius)
    {
        // Embers leave at between 30% and 100% of the given speed, 1.05 to 3.5 for the small burst
        // and 1.5 to 5 for the big one, which fills the spray instead of drawing a thin ring.
        var template = BurstKit.OneShot(name, count, BurstSeconds, FloatRange.Between(BurstLifeMin, BurstLifeMax),
            FloatRange.Between(speed * 0.3f, speed), FloatRange.Between(BurstSizeMin, BurstSizeMax), 0.15f,
            BurstSortingOrder, BurstLifeTime);
        var burst = template.GetComponent<ParticleEmitter>()!;
        burst.Damping = BurstDamping;
        // Falls evenly from full size to a fifth, so the largest ember, 0.14 across, ends at
        // 0.028.
        burst.SizeOverLifetime = EasingCurve.Linear(0f, 1f, 1f, 0.2f);
        burst.Trails = true;
        burst.TrailLifetime = 0.15f;
        burst.TrailWidth = 0.04f;
        // The ripple sits on the burst and not on the enemy, so it plays wherever a burst is
        // spawned and needs no code in the enemies.
        var ripple = template.AddComponent<VectorGridExplosion>();
        ripple.m_ForceScale = gridForce;
        ripple.m_Radius = gridRadius;
        return template;
    }

    /// <summary>The bar template: a world-space canvas holding a slider whose fill runs from the left.</summary>
    private static SceneObject HealthBar()
    {
        var bar = new SceneObject(Enemy.HealthBarName) { Pooled = true };
        var canvas = bar.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = HealthBarSize;
        bar.Transform.LocalPosition = new Vector3(0f, HealthBarHeight, 0f);
        bar.Transform.LocalScale = new Vector3(HealthBarScale, HealthBarScale, 1f);

        var back = Stretched("Background", bar);
        back.AddComponent<Image>().Color = HealthBarBack;
        var fill = Stretched("Fill", bar);
        fill.AddComponent<Image>().Color = HealthBarFill;

        var slider = bar.AddComponent<Slider>();
        // For display only: the player can't drag it.
        slider.Interactable = false;
        slider.FillRect = RectTransform.Of(fill);
        // Value equals MaxValue, so a new bar starts full.
        slider.MaxValue = 1f;
        slider.Value = 1f;
        return bar;
    }

    /// <summary>
    /// Makes a child rect that fills its parent. It is parented first so that the stretch applies
    /// within the bar, and it follows HealthBarSize without numbers of its own.
    /// </summary>
    private static SceneObject Stretched(string name, SceneObject parent)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        RectTransform.Of(child).Stretch();
        return child;
    }

    /// <summary>The formation: a raider leader that flies one of four routes and brings a string of copies along.</summary>
    private static SceneObject RaiderGroup(Scene scene, SceneObject burst)
    {
        // The routes are objects in the scene, and the template refers to them, so raiders flying
        // the same route share one set of way points. Moving a point changes the path for all of
        // them.
        var routes = new[]
        {
            Route(scene, "Route Box", MovementPath.PathTypes.loop, 0f,
                new Vector2(-1.4f, 3.2f), new Vector2(1.4f, 3.2f), new Vector2(1.4f, 0f), new Vector2(-1.4f, 0f)),
            Route(scene, "Route Triangle", MovementPath.PathTypes.loop, 0f,
                new Vector2(0f, 3.4f), new Vector2(1.6f, 0.2f), new Vector2(-1.6f, 0.2f)),
            Route(scene, "Route Sweep", MovementPath.PathTypes.linear, -1.5f,
                new Vector2(-1.5f, 3.2f), new Vector2(0f, 0.4f), new Vector2(1.5f, 3.2f)),
            // The last point lies far below the view: the string dives through and is gone.
            Route(scene, "Route Dive", MovementPath.PathTypes.linear, 1.3f,
                new Vector2(1.3f, 3f), new Vector2(-1.3f, 0.6f), new Vector2(0f, -14f)),
        };
        // The leader is an ordinary raider with one hit point; the path and group components below
        // are what make it a formation.
        var leader = Ship("Raider Group", EnemyLooks.Raider(), RaiderColor, RaiderHealth, burst, Upright, 0.27f);
        leader.Transform.LocalPosition = new Vector3(RaiderGroupPosition, 0f);
        var path = leader.AddComponent<EnemyMoveOnPath>();
        path.Speed = RaiderSpeed;
        path.RotSpeed = RaiderTurn;
        path.PathOptions = routes;
        var group = leader.AddComponent<EnemyGroup>();
        group.GroupSize = RaiderGroupSize;
        group.spacing = RaiderSpacing;
        return leader;
    }

    /// <summary>
    /// Lays out a route under one root object. Points are flown in the order given, and their
    /// coordinates are local to that root.
    /// </summary>
    private static MovementPath Route(Scene scene, string name, MovementPath.PathTypes type, float entryX, params Vector2[] points)
    {
        var root = scene.CreateObject(name);
        var route = root.AddComponent<MovementPath>();
        route.PathType = type;
        var entry = scene.CreateObject("Entry", root.Transform);
        entry.Transform.LocalPosition = new Vector3(entryX, EntryHeight, 0f);
        // Kept out of PathSequence, so a looping route goes round its own points without climbing
        // back to the entry high above the view.
        route.EntryPoint = entry.Transform;
        route.PathSequence = new Transform[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var point = scene.CreateObject("Point " + i, root.Transform);
            point.Transform.LocalPosition = new Vector3(points[i], 0f);
            route.PathSequence[i] = point.Transform;
        }
        return route;
    }
}
