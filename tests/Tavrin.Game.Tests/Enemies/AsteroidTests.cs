/*
 * Runs asteroids and the splitting enemy through a headless game, one fresh GameHarness per test.
 * Rock builds an asteroid template on top of EnemyKit's enemy, Place copies it into the scene, and
 * a frame is run before anything is measured, so the copy has started. Hits come from
 * EnemyKit.Bullet followed by EnemyKit.PhysicsStep, because a single frame may hold no physics
 * step and the contact would then be missed.
 */
using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class AsteroidTests
{
    /// <summary>
    /// Builds a template, not a live object, so one Rock can be placed many times or handed to
    /// another Rock as a fragment. The collider radius of 0.45 replaces the kit's 0.25, and the
    /// nudge and spacing distances in the tests rest on it.
    /// </summary>
    private static SceneObject Rock(string name, int health, bool isSplit = false, params SceneObject[] fragments)
    {
        var template = EnemyKit.EnemyTemplate(name, health);
        template.Layer = 8;
        template.GetComponent<Tavrin.Engine.Rendering.SpriteRenderer>()!.Sprite = new Tavrin.Engine.Rendering.Sprite(name, Vector2.One);
        template.GetComponent<CircleCollider>()!.Radius = 0.45f;
        var asteroid = template.AddComponent<Asteroid>();
        asteroid.isSplit = isSplit;
        asteroid.SplittableObjects = fragments;
        return template;
    }

    private static SceneObject Place(GameHarness game, SceneObject template, Vector2 at, float degrees = 0f) =>
        game.Scene.Instantiate(template, new Vector3(at, 0f), Rotations.AboutZ(degrees));

    /// <summary>
    /// Shares layer 8 with Rock, so asteroids treat it as an obstacle, but has neither body nor
    /// Asteroid component and therefore stays put while the rock does the moving.
    /// </summary>
    private static SceneObject Blocker(GameHarness game, Vector2 at, float radius)
    {
        var blocker = game.Scene.CreateObject("Blocker");
        blocker.Layer = 8;
        blocker.Transform.LocalPosition = new Vector3(at, 0f);
        blocker.AddComponent<CircleCollider>().Radius = radius;
        return blocker;
    }

    [Fact]
    public void AnAsteroidIsNudgedClearOfAnotherInOneDirectionOrGivesUp()
    {
        using var game = new GameHarness();
        // No push of their own, so only the nudges move them.
        var template = Rock("Rock", 1, isSplit: true);
        // The three rocks cover the three outcomes. This one ends at x = -1.55, well short of the
        // small blocker at -0.05. The crowded one sits on that blocker. The buried one is centred
        // in a circle of radius 5 and would need to travel 5.45 to get clear, more than the nudges
        // can reach.
        var alone = Place(game, template, new Vector2(-2f, 0f));
        Blocker(game, new Vector2(0f, 0f), 0.05f);
        var crowded = Place(game, template, new Vector2(0f, 0f));
        Blocker(game, new Vector2(20f, 0f), 5f);
        var buried = Place(game, template, new Vector2(20f, 0f));
        game.Frames(1);

        Assert.Equal(new Vector3(-2f, 0f, 0f), alone.Transform.Position);
        var moved = crowded.Transform.Position;
        Assert.NotEqual(Vector3.Zero, moved);
        // Nine nudges of at most 0.2 on each axis reach 9 * 0.2 * 1.414, about 2.55 units.
        Assert.InRange(moved.Length(), 0.05f, 9 * 0.2f * MathF.Sqrt(2f));
        Assert.True(crowded.Exists);
        Assert.False(buried.Exists);
    }

    [Fact]
    public void AFreshAsteroidTiltsALittleDriftsDownAndSpinsCounterClockwise()
    {
        using var game = new GameHarness();
        var template = Rock("Rock", 1);
        // Three units between centres is far more than two radii (0.9), so no rock nudges another.
        // Starting at 90 degrees shows that the small tilt replaces the placed rotation instead of
        // adding to it.
        var rocks = Enumerable.Range(0, 30).Select(i => Place(game, template, new Vector2(i * 3f - 45f, 0f), 90f)).ToList();
        game.Frames(2);
        foreach (var rock in rocks)
        {
            var tilt = EnemyKit.ZDegrees(rock);
            // Angles run from 0 to 360, so a tilt of -10 degrees reads as 350 and needs the second
            // half of the test.
            Assert.True(tilt <= 22f || tilt >= 338f, $"tilt {tilt}");
            var body = rock.GetComponent<RigidBody>()!;
            Assert.True(body.Velocity.Y < 0f);
            // The speed range works out at 2 to 4 units per second, with 0.01 of slack for
            // rounding.
            Assert.InRange(body.Velocity.Length(), 100f * 0.02f - 0.01f, 200f * 0.02f + 0.01f);
            Assert.InRange(body.AngularVelocity, 0f, 90f);
        }
    }

    /// <summary>
    /// The fan divides 180 degrees by the number of fragments: two give steps of 90, three give
    /// steps of 60.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0f, 90f })]
    [InlineData(3, new[] { 0f, 60f, 120f })]
    public void EveryBulletHitShedsFragmentsFannedOutFromStraightUp(int templates, float[] degrees)
    {
        using var game = new GameHarness();
        var fragment = Rock("Chip", 1);
        // Off the asteroid layer, so the chips keep their place instead of nudging off one another (and, rarely,
        // giving up).
        fragment.Layer = 0;
        // Above the idle ship, so no chip flies into it (and goes with it) before they are counted.
        var parent = Place(game, Rock("Boulder", 10, true, Enumerable.Repeat(fragment, templates).ToArray()), new Vector2(0f, 2f));
        game.Frames(1);
        var parentVelocity = new Vector2(0.5f, -1f);
        // Fragments inherit the parent's velocity, so a known value is set here and subtracted
        // below, which leaves only the kick.
        parent.GetComponent<RigidBody>()!.Velocity = parentVelocity;

        EnemyKit.Bullet(game.Scene, parent.Transform.Position.AsVector2(), spentOnHit: true);
        EnemyKit.PhysicsStep(game);
        var chips = game.Scene.Objects.Where(o => o.Exists && o.Name == "Chip(Clone)").ToList();
        Assert.Equal(templates, chips.Count);
        for (var i = 0; i < templates; i++)
        {
            var kick = chips[i].GetComponent<RigidBody>()!.Velocity - parentVelocity;
            // Measures counter-clockwise from straight up: a kick of (0, 1) gives 0 and one of
            // (-1, 0) gives 90.
            var angle = MathF.Atan2(-kick.X, kick.Y) * 180f / MathF.PI;
            Assert.Equal(1f, kick.Length(), 3);
            Assert.InRange(angle, degrees[i] - 1.5f, degrees[i] + 1.5f);
            Assert.True(chips[i].GetComponent<Asteroid>()!.isSplit);
        }

        // Once the first chips have flown clear, a second hit sheds as many again.
        game.GameSeconds(1);
        EnemyKit.Bullet(game.Scene, parent.Transform.Position.AsVector2(), spentOnHit: true);
        EnemyKit.PhysicsStep(game);
        // Twice the count needs the boulder to outlive the first hit, which is why it starts with
        // 10 hit points.
        Assert.Equal(2 * templates, game.Scene.Objects.Count(o => o.Exists && o.Name == "Chip(Clone)"));
    }

    [Theory]
    // In view, the rock's own enemy takes a hit too: one bullet is two hit points.
    [InlineData(0f, 1)]
    [InlineData(6.5f, 2)]
    public void ABulletTakesTwoHitPointsFromAVisibleAsteroidAndOneFromAHiddenOne(float y, int bulletsToKill)
    {
        using var game = new GameHarness();
        var deaths = 0;
        Enemy.Death += (_, _) => deaths++;
        var rock = Place(game, Rock("Rock", 2, isSplit: true), new Vector2(0f, y));
        game.Frames(1);
        for (var i = 0; i < bulletsToKill; i++)
        {
            // Checked before each shot, so the hidden rock must survive its first bullet with one
            // of its two points left.
            Assert.True(rock.Exists);
            EnemyKit.Bullet(game.Scene, new Vector2(0f, y));
            EnemyKit.PhysicsStep(game);
        }
        Assert.False(rock.Exists);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void TheSplitterReleasesItsCopiesOnlyOnTheKillingBullet()
    {
        using var game = new GameHarness();
        // A mite has a body but no collider, so no bullet at the hive can touch the released
        // copies.
        var mite = EnemyKit.BodyTemplate("Mite", "Enemy");
        var template = EnemyKit.EnemyTemplate("Hive", 2);
        var split = template.AddComponent<EnemySplitOnDestroy>();
        split.objectToSpawn = mite;
        split.numberToSpawn = 3;
        var hive = game.Scene.Instantiate(template, new Vector3(0.5f, 1f, 0f), Quaternion.Identity);
        game.Frames(1);

        // Queries the scene anew on each call, so the same helper serves before and after the
        // kill.
        List<SceneObject> Mites() => game.Scene.Objects.Where(o => o.Exists && o.Name == "Mite(Clone)").ToList();
        EnemyKit.Bullet(game.Scene, new Vector2(0.5f, 1f));
        EnemyKit.PhysicsStep(game);
        Assert.Empty(Mites());

        EnemyKit.Bullet(game.Scene, new Vector2(0.5f, 1f));
        EnemyKit.PhysicsStep(game);
        Assert.False(hive.Exists);
        Assert.Equal(3, Mites().Count);
        Assert.All(Mites(), m =>
        {
            var degrees = EnemyKit.ZDegrees(m);
            // Folds 0 to 360 into -180 to 180, so 350 becomes -10 and can be compared with the
            // signed range.
            var signed = degrees >= 180f ? degrees - 360f : degrees;
            Assert.InRange(signed, -90f, 89f);
            // Passes only for whole degrees, give or take rounding to two decimals.
            Assert.Equal(MathF.Round(signed), signed, 2);
            Assert.Equal(0.5f, m.Transform.Position.X, 3);
        });
    }
}
