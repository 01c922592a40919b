/*
 * Checks the component that removes objects once they are far outside the play area, whether or
 * not they were ever on screen. Each test builds a template outside the scene, instantiates a copy
 * with a given place and velocity, lets game time pass, and looks at whether the copy still
 * exists.
 */
using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class DestroyOutsidePlayAreaTests
{
    private static SceneObject Stray(GameHarness game, string tag, Vector3 at, Vector2 velocity)
    {
        var template = new SceneObject("Stray") { Tag = tag };
        template.AddComponent<SpriteRenderer>().Sprite = new Sprite("Stray", new Vector2(0.2f));
        // The velocity is set on the template, so the copy is already moving when it enters the
        // scene.
        template.AddComponent<RigidBody>().Velocity = velocity;
        template.AddComponent<DestroyOnInvisible>();
        template.AddComponent<DestroyOutsidePlayArea>();
        return game.Scene.Instantiate(template, at, Quaternion.Identity);
    }

    [Fact]
    public void AShotNeverSeenIsStillRemovedOnceFarOutside()
    {
        using var game = new GameHarness();
        game.QuietSky();
        // Fired beside the view, as when the camera lags behind a fast swerve: it is never seen.
        var shot = Stray(game, "PlayerFire", new Vector3(-4.5f, 0f, 0f), new Vector2(0f, 20f));
        // At 20 units a second the shot is at y 4 after 0.2 s and must still exist; after the full
        // second it would be at y 20.
        game.GameSeconds(0.2);
        Assert.True(shot.Exists);
        game.GameSeconds(0.8);
        Assert.False(shot.Exists);
    }

    [Fact]
    public void AnEnemyFlungAwayGoesQuietlyAndFreesItsPlace()
    {
        using var game = new GameHarness();
        game.QuietSky();
        var deaths = 0;
        Enemy.Death += (_, _) => deaths++;
        var template = new SceneObject("Pebble") { Tag = "Enemy" };
        template.AddComponent<SpriteRenderer>().Sprite = new Sprite("Pebble", new Vector2(0.3f));
        template.AddComponent<CircleCollider>().Radius = 0.15f;
        template.AddComponent<RigidBody>().Velocity = new Vector2(-15f, 0f);
        template.AddComponent<Enemy>().Health = 1;
        template.AddComponent<DestroyOutsidePlayArea>();
        var before = SpawnController.EnemiesRemaining;
        var pebble = game.Scene.Instantiate(template, new Vector3(0f, 6f, 0f), Quaternion.Identity);
        // The count rises as soon as the copy is made, before any frame runs.
        Assert.Equal(before + 1, SpawnController.EnemiesRemaining);
        game.GameSeconds(1);
        Assert.False(pebble.Exists);
        Assert.Equal(before, SpawnController.EnemiesRemaining);
        // Leaving the area lowers the enemy count but raises no Death event, so whatever reacts to
        // kills is not set off.
        Assert.Equal(0, deaths);
    }

    [Fact]
    public void SomethingInsideThePlayAreaStays()
    {
        using var game = new GameHarness();
        game.QuietSky();
        // The place is low and to the side but inside the area, and the object does not move, so
        // two seconds must not remove it.
        var still = Stray(game, "EnemyFire", new Vector3(3f, -4.8f, 0f), Vector2.Zero);
        game.GameSeconds(2);
        Assert.True(still.Exists);
    }
}
