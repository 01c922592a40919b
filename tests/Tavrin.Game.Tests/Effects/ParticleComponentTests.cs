/*
 * Checks three components that act on particle trails, glow effects and shots, each in a fresh
 * GameHarness. The tests attach a component to an object in the harness scene, run frames or game
 * seconds so that it takes effect, and then read the result off the emitter or the object. Shot
 * builds the moving, visible body that the leave-the-view test needs.
 */
using System.Numerics;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Game.Tests;

public class ParticleComponentTests
{
    [Fact]
    public void ParticleColorShadesTheTrailsAllChannelsAlikeAndAlwaysOpaque()
    {
        using var game = new GameHarness();
        var emitters = Enumerable.Range(0, 40).Select(_ =>
        {
            var effect = game.Scene.CreateObject("Trail");
            var emitter = effect.AddComponent<ParticleEmitter>();
            effect.AddComponent<ParticleColor>().color = new Color(0.5f, 0.2f, 0.9f, 0.3f);
            return emitter;
        }).ToList();
        game.Frames(1);

        // One shared shift moves red, green and blue together, at most 0.1 either way. Collecting
        // the shifts of 40 emitters and wanting more than 10 different ones shows that the shift
        // varies between effects. The 0.3 alpha given above must come out as 1.
        var shifts = new HashSet<float>();
        foreach (var emitter in emitters)
        {
            var c = emitter.TrailColorOverLifetime!.Evaluate(0.5f);
            var delta = c.R - 0.5f;
            Assert.InRange(delta, -0.1f - 1e-5f, 0.1f + 1e-5f);
            Assert.Equal(delta, c.G - 0.2f, 4);
            Assert.Equal(delta, c.B - 0.9f, 4);
            Assert.Equal(1f, c.A);
            shifts.Add(delta);
        }
        Assert.True(shifts.Count > 10);
    }

    [Fact]
    public void RunGatedParticlesEmitOnlyWhileARunIsGoing()
    {
        using var game = new GameHarness();
        var effect = game.Scene.CreateObject("Engine Glow");
        var emitter = effect.AddComponent<ParticleEmitter>();
        effect.AddComponent<EnableParticlesOnGameStart>();
        game.Frames(2);
        Assert.False(emitter.IsEmitting);

        var controller = game.Scene.FindFirst<GameController>()!;
        controller.BeginGame();
        Assert.True(emitter.IsEmitting);
        controller.EndGame();
        Assert.False(emitter.IsEmitting);
    }

    [Fact]
    public void DestroyOnInvisibleRemovesAShotThatLeavesTheViewButNotOneNeverSeen()
    {
        using var game = new GameHarness();
        EnemyKit.LoseShip(game.Scene);
        // Starts in view and climbs at 3 units a second, so after one second it is near 7.5 and
        // out of sight. The other shot goes from 7 to about 10 without having been in view, so no
        // leaving is noticed.
        var seen = Shot(game, new Vector2(0f, 4.5f));
        var unseen = Shot(game, new Vector2(0f, 7f));
        game.GameSeconds(1);
        Assert.False(seen.Exists);
        Assert.True(unseen.Exists);
    }

    private static Engine.Scene.SceneObject Shot(GameHarness game, Vector2 at)
    {
        var shot = EnemyKit.Body(game.Scene, "Shot", at);
        shot.AddComponent<SpriteRenderer>().Sprite = new Sprite("Shot", new Vector2(0.2f, 0.2f));
        shot.AddComponent<DestroyOnInvisible>();
        shot.GetComponent<RigidBody>()!.Velocity = new Vector2(0f, 3f);
        return shot;
    }
}
