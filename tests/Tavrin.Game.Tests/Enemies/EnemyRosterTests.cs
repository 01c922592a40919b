/*
 * Tests the enemy templates that the game's own scene hands to its SpawnController, where other
 * tests use hand-made ones. The first test inspects the templates as they stand; the next two copy
 * them into the scene and drive them frame by frame; the last lets a real run spawn them for 80
 * seconds. Copies need a frame after Instantiate before they are used, and a frame after Destroy
 * before the next round begins.
 */
using System.Numerics;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

/// <summary>
/// Any enemy added to the scene's roster is picked up by these tests without a change here, and
/// must keep their rules on tag, name, burst and colour.
/// </summary>
public class EnemyRosterTests
{
    [Fact]
    public void TheRosterCoversEveryBehaviourWithNamesThatDoNotContainOneAnother()
    {
        using var game = new GameHarness();
        var enemies = game.Scene.FindFirst<SpawnController>()!.Enemies;
        Assert.True(enemies.Length >= 10);
        // The name rule is stricter than uniqueness: "Wasp" beside "Wasp Big" would fail, because
        // the second contains the first. The comparison b != a is between templates, not names, so
        // two templates with equal names fail as well.
        foreach (var a in enemies)
        {
            Assert.Equal("Enemy", a.Tag);
            Assert.NotNull(a.GetComponent<Enemy>()!.DestroyEffect);
            Assert.DoesNotContain(enemies, b => b != a && b.Name.Contains(a.Name, StringComparison.Ordinal));
        }
        bool Has<T>() where T : class => enemies.Any(e => e.GetComponent<T>() is not null);
        Assert.True(Has<EnemyMoveDown>() && Has<EnemyMoveRandom>() && Has<EnemyMoveSin>() && Has<EnemyMoveToPlayer>());
        Assert.True(Has<EnemyMoveWarp>() && Has<EnemyRotate>() && Has<EnemyGrow>() && Has<EnemySplitOnDestroy>());
        // An alternating shooter is itself an EnemyShoot, so it has to be excluded here, or it
        // alone could satisfy both this check and the next.
        Assert.Contains(enemies, e => e.GetComponent<EnemyShoot>() is { shootPoints.Length: > 1 } and not EnemyShootAlternating);
        Assert.Contains(enemies, e => e.GetComponent<EnemyShootAlternating>() is not null);
        // Asks for an asteroid whose first fragment sheds fragments of its own, so the roster
        // holds at least two levels of splitting.
        Assert.Contains(enemies, e => e.GetComponent<Asteroid>() is { SplittableObjects: [{ } fragment, ..] }
            && fragment.GetComponent<Asteroid>()!.SplittableObjects.Length > 0);

        // Single fails on none as well as on several, so exactly one template may have "Group" in
        // its name.
        var group = Assert.Single(enemies, e => e.Name.Contains("Group", StringComparison.Ordinal));
        var routes = group.GetComponent<EnemyMoveOnPath>()!.PathOptions;
        Assert.True(routes.Length >= 3);
        Assert.Contains(routes, r => r.PathType == MovementPath.PathTypes.loop);
        Assert.Contains(routes, r => r.PathType == MovementPath.PathTypes.linear);
        Assert.Equal(4, game.Scene.FindFirst<SpawnController>()!.Pickups.Length);
    }

    [Fact]
    public void EveryKindDiesOnceInABurstOfItsOwnColour()
    {
        using var game = new GameHarness();
        var deaths = new List<string>();
        Enemy.Death += (name, _) => deaths.Add(name);
        foreach (var template in game.Scene.FindFirst<SpawnController>()!.Enemies)
        {
            var enemy = game.Scene.Instantiate(template, new Vector3(0f, 1f, 0f), template.Transform.Rotation);
            game.Frames(1);
            var core = enemy.GetComponent<Enemy>()!;
            // Hit points differ from kind to kind, so damage is dealt until none are left, not a
            // fixed number of times.
            while (core.Health > 0)
            {
                core.DecreaseHealth();
            }
            // Read while the enemy is still there; the frames that follow destroy it.
            var colour = enemy.GetComponent<SpriteRenderer>()!.Color;
            var before = game.Scene.Objects.Count(o => o.Exists && o.GetComponent<ParticleEmitter>() is not null);
            game.Frames(2);
            Assert.False(enemy.Exists);
            // Relies on the new burst coming after the scene's other emitters in Objects.
            var burst = game.Scene.Objects.Last(o => o.Exists && o.GetComponent<ParticleEmitter>() is not null);
            var particles = burst.GetComponent<ParticleEmitter>()!;
            Assert.True(particles.ParticleCount > 0, template.Name);
            Assert.Equal(colour, particles.Particles[0].StartColor);
            Assert.Equal(template.Name + "(Clone)", deaths[^1]);
            game.GameSeconds(1.5);
            Assert.False(burst.Exists);
            // Whatever this kind released as it died, such as fragments or a pickup, must be gone
            // before the next kind is placed at the same spot.
            Clear(game);
        }
    }

    [Fact]
    public void RaidersFlyEveryRouteFromWayPointToWayPointInsideTheView()
    {
        using var game = new GameHarness();
        var group = game.Scene.FindFirst<SpawnController>()!.Enemies.Single(e => e.Name.Contains("Group", StringComparison.Ordinal));
        // The idle ship is put away: a raider that swung into it would go with it.
        game.Ship.SetActive(false);
        foreach (var route in group.GetComponent<EnemyMoveOnPath>()!.PathOptions)
        {
            var raider = game.Scene.Instantiate(group, group.Transform.Position, group.Transform.Rotation);
            // Set before the raider's first frame, along with the two switches below, so that
            // leaving the view or the play area does not remove it before its 12 seconds are up.
            raider.GetComponent<EnemyGroup>()!.Enabled = false;
            var path = raider.GetComponent<EnemyMoveOnPath>()!;
            // With a single option left, the raider has to fly the route under test.
            path.PathOptions = new[] { route };
            raider.GetComponent<Enemy>()!.DestroyOnInvisible = false;
            raider.GetComponent<DestroyOutsidePlayArea>()!.Enabled = false;
            var targets = 0;
            Transform? last = null;
            var inView = true;
            for (var i = 0; i < 60 * 12; i++)
            {
                game.Frames(1);
                // Counts changes of target. Because last starts as null, the first way point
                // counts too, so a total of four means three moves on from one point to the next.
                if (path.Target != last)
                {
                    targets++;
                    last = path.Target;
                }
                var p = raider.Transform.Position;
                // Once it has come down into the view, it stays within it (unless the route leaves on purpose).
                if (i > 60 * 3 && p.Y > -5f && MathF.Abs(p.X) > 2.8125f)
                {
                    inView = false;
                }
            }
            Assert.True(targets >= 4, $"{route.SceneObject.Name}: {targets} way points");
            Assert.True(inView, route.SceneObject.Name);
            game.Scene.Destroy(raider);
            game.Frames(1);
        }
    }

    [Fact]
    public void EnemiesThatAreNeverSeenDoNotHoldTheFieldForTheRestOfTheRun()
    {
        using var game = new GameHarness();
        var guard = game.Scene.FindRoot(ShipContent.ShipName)!.GetComponent<ShipTakeDamage>()!;
        game.Scene.FindFirst<GameController>()!.BeginGame();
        // Holds the larger of |x| and |y|, not the true distance: an enemy at (3, -12) counts as
        // 12. It starts at zero, so the lower limit of 5 below also proves that enemies did
        // appear.
        var farthest = 0f;
        // Runs 4800 frames, 80 seconds of play, and samples positions once a second.
        for (var i = 0; i < 60 * 80; i++)
        {
            // The ship must not die, or the run would end and clear the field.
            guard.Enabled = false;
            game.Frames(1);
            if (i % 60 == 0)
            {
                foreach (var enemy in game.Scene.FindAllWithTag("Enemy"))
                {
                    var p = enemy.Transform.Position;
                    farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
                }
            }
        }
        // Enemies spawned past the side edges, or fragments shed above the view, may never be seen and so never
        // leave through its edge; they must still go once well away, not fall on for the rest of the run.
        Assert.InRange(farthest, 5f, 30f);
        // Had the run ended early, the field would have been cleared and the distances above would
        // prove little.
        Assert.True(GameController.GameRunning);
    }

    /// <summary>
    /// Finds its targets by tag, so fragments go too, whatever created them. The closing frame lets
    /// the removals take effect before the caller carries on.
    /// </summary>
    private static void Clear(GameHarness game)
    {
        foreach (var obj in game.Scene.FindAllWithTag("Enemy"))
        {
            game.Scene.Destroy(obj);
        }
        foreach (var obj in game.Scene.FindAllWithTag("Pickup"))
        {
            game.Scene.Destroy(obj);
        }
        game.Frames(1);
    }
}
