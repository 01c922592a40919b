/*
 * Checks the life of a plain enemy: being hit, showing its health, dying, ramming the ship and
 * leaving the view, as well as how an enemy shot picks its target. Game creates the harness and
 * starts recording Enemy.Death into the shared deaths list, so tests take their harness from it
 * rather than creating one. Spawn then places a copy of an EnemyKit template and runs a frame,
 * after which a test lays a bullet on it and calls PhysicsStep. A kill is told from a quiet
 * removal by what deaths and Bursts hold afterwards.
 */
using System.Numerics;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests;

public class EnemyCoreTests
{
    /// <summary>
    /// Static, so it outlives the instance xUnit creates for a test; Game empties it so that a test
    /// sees only its own deaths.
    /// </summary>
    private static readonly List<(string Name, Vector3 Position)> deaths = new();

    private static SceneObject Spawn(GameHarness game, SceneObject template, Vector2 position)
    {
        var enemy = game.Scene.Instantiate(template, new Vector3(position, 0f), Quaternion.Identity);
        // One frame for the visibility pass to see it.
        game.Frames(1);
        return enemy;
    }

    /// <summary>
    /// Clears the list before subscribing, so the recording starts empty.
    /// </summary>
    private static GameHarness Game()
    {
        var game = new GameHarness();
        deaths.Clear();
        Enemy.Death += (name, position) => deaths.Add((name, position));
        return game;
    }

    private static List<SceneObject> Bursts(GameHarness game) =>
        game.Scene.Objects.Where(o => o.Exists && o.Name == "Test Burst(Clone)").ToList();

    [Fact]
    public void AVisibleEnemyShotOnceDiesWithOneEventOneTintedBurstAndIsGoneAtTheFrameEnd()
    {
        using var game = Game();
        var enemy = Spawn(game, EnemyKit.EnemyTemplate("Gnat", 1), new Vector2(0.5f, 1f));
        // Read after Spawn, so the new enemy is already counted. Comparing with live - 1 avoids
        // assuming that the field was otherwise empty.
        var live = SpawnController.EnemiesRemaining;

        EnemyKit.Bullet(game.Scene, new Vector2(0.5f, 1f));
        EnemyKit.PhysicsStep(game);

        var death = Assert.Single(deaths);
        Assert.Equal("Gnat(Clone)", death.Name);
        Assert.Equal(0.5f, death.Position.X, 3);
        Assert.Equal(1f, death.Position.Y, 3);
        Assert.False(enemy.Exists);
        Assert.Equal(live - 1, SpawnController.EnemiesRemaining);
        var burst = Assert.Single(Bursts(game));
        // The template sets no colour on its burst, so a match with EnemyColor shows that the tint
        // was taken from the dying enemy's sprite.
        Assert.Equal(EnemyKit.EnemyColor, burst.GetComponent<ParticleEmitter>()!.StartColor.Color);
    }

    [Fact]
    public void TheHealthBarMeasuresWhatIsLeftAgainstTheHitPointsAtTheFirstHit()
    {
        using var game = Game();
        var enemy = Spawn(game, EnemyKit.EnemyTemplate("Brute", 3, healthBar: true), Vector2.Zero);
        // The bar is created by the first hit, so there is none to find before it.
        Assert.Null(enemy.Transform.Find("Health Bar(Clone)"));

        var values = new List<(float Max, float Value)>();
        for (var hit = 0; hit < 2; hit++)
        {
            EnemyKit.Bullet(game.Scene, Vector2.Zero);
            EnemyKit.PhysicsStep(game);
            var slider = enemy.Transform.Find("Health Bar(Clone)")!.SceneObject.GetComponentInChildren<Slider>()!;
            values.Add((slider.MaxValue, slider.Value));
        }
        // The maximum is the health before the first hit and stays 3, while the value is what
        // remains after each hit: 3 - 1 = 2, then 1. The next line checks that the second hit
        // reused the bar instead of adding another.
        Assert.Equal(new[] { (3f, 2f), (3f, 1f) }, values);
        Assert.Single(enemy.Transform.Children, c => c.SceneObject.Name == "Health Bar(Clone)");
        Assert.Empty(deaths);

        EnemyKit.Bullet(game.Scene, Vector2.Zero);
        EnemyKit.PhysicsStep(game);
        Assert.Single(deaths);
        Assert.False(enemy.Exists);
        Assert.DoesNotContain(game.Scene.Objects, o => o.Exists && o.Name == "Health Bar(Clone)");
    }

    [Fact]
    public void TwoHitsInOnePhysicsStepKillOnce()
    {
        using var game = Game();
        var enemy = Spawn(game, EnemyKit.EnemyTemplate("Gnat", 1), Vector2.Zero);
        var core = enemy.GetComponent<Enemy>()!;
        // Both bullets lie within reach of the enemy, since its 0.25 radius and their 0.05 make
        // 0.3 and the second is only 0.1 off centre.
        EnemyKit.Bullet(game.Scene, Vector2.Zero);
        EnemyKit.Bullet(game.Scene, new Vector2(0.1f, 0f));
        EnemyKit.PhysicsStep(game);

        Assert.Single(deaths);
        Assert.Single(Bursts(game));
        // Both hits are counted, 1 to 0 to -1, so health may go below zero. Anything reacting to a
        // death must therefore not run once per hit at or below zero.
        Assert.Equal(-1, core.Health);
    }

    [Fact]
    public void ABulletCannotHurtAnEnemyAboveTheViewButTheLaserCan()
    {
        using var game = Game();
        var enemy = Spawn(game, EnemyKit.EnemyTemplate("Lurker", 5), new Vector2(0f, 6f));
        var core = enemy.GetComponent<Enemy>()!;
        var bullet = EnemyKit.Bullet(game.Scene, new Vector2(0f, 6f));
        EnemyKit.PhysicsStep(game);
        Assert.Equal(5, core.Health);
        // Taken away so that any damage from here on can only come from the beam.
        game.Scene.Destroy(bullet);

        // The beam hits whatever it touches on every step it lasts, seen or not.
        var beam = EnemyKit.Bullet(game.Scene, new Vector2(0f, 6f), tag: "Beam");
        beam.AddComponent<Laser>();
        for (var i = 0; i < 3; i++)
        {
            EnemyKit.PhysicsStep(game);
        }
        // Three steps may cost up to three hit points, 5 down to 2. At least one must be lost,
        // which a bullet at the same height could not manage.
        Assert.InRange(core.Health, 2, 4);
    }

    [Fact]
    public void RammingTheShipRemovesTheEnemyWithoutAKill()
    {
        using var game = Game();
        var enemy = Spawn(game, EnemyKit.EnemyTemplate("Rammer", 1), Vector2.Zero);
        var live = SpawnController.EnemiesRemaining;
        // A body tagged "Player" stands in for the ship. The enemy still leaves the count of those
        // remaining, but without a Death event or a burst.
        EnemyKit.Bullet(game.Scene, Vector2.Zero, tag: "Player");
        EnemyKit.PhysicsStep(game);

        Assert.False(enemy.Exists);
        Assert.Empty(deaths);
        Assert.Empty(Bursts(game));
        Assert.Equal(live - 1, SpawnController.EnemiesRemaining);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void LeavingTheViewRemovesTheEnemyQuietlyUnlessItStays(bool destroyOnInvisible, bool stays)
    {
        using var game = Game();
        var template = EnemyKit.EnemyTemplate("Passer", 1);
        template.GetComponent<Enemy>()!.DestroyOnInvisible = destroyOnInvisible;
        var enemy = Spawn(game, template, new Vector2(0f, -4.5f));
        // Set only after Spawn has run its frame, so the enemy has been seen before it leaves. At
        // 3 units a second it goes from -4.5 to about -7.5.
        enemy.GetComponent<RigidBody>()!.Velocity = new Vector2(0f, -3f);
        game.GameSeconds(1);

        Assert.Equal(stays, enemy.Exists);
        Assert.Empty(deaths);
    }

    [Fact]
    public void AnEnemyShotVanishesOnTheShipAndFliesThroughEverythingElse()
    {
        using var game = Game();
        // Each shot is paired with one target at x = -1, 0 or 1, far enough apart that circles of
        // radius 0.05 touch only within a pair. ToList matters: Select is lazy, and without it the
        // bodies would not exist when the physics step runs.
        var shots = new[] { "Player", "Enemy", "PlayerFire" }.Select((tag, i) =>
        {
            var at = new Vector2(i - 1f, 0f);
            EnemyKit.Bullet(game.Scene, at, tag);
            var shot = EnemyKit.Bullet(game.Scene, at, "EnemyFire");
            shot.AddComponent<EnemyBullet>();
            return shot;
        }).ToList();
        EnemyKit.PhysicsStep(game);

        Assert.Equal(new[] { false, true, true }, shots.Select(s => s.Exists));
    }
}
