/*
 * Follows the ship's exhaust emitter from the menu through a run: silent before the start,
 * emitting with live particles half a second in, and silent again a frame after EndGame.
 */
using Tavrin.Engine.Particles;

namespace Tavrin.Game.Tests;

public class ShipExhaustTests
{
    [Fact]
    public void TheExhaustIsSilentOnTheMenuAndPlumesOnlyDuringARun()
    {
        using var game = new GameHarness();
        game.QuietSky();
        var plume = game.Ship.Transform.Find("Exhaust")!.SceneObject.GetComponent<ParticleEmitter>()!;
        game.GameSeconds(1);
        Assert.False(plume.IsEmitting);

        game.StartRun();
        game.GameSeconds(0.5);
        Assert.True(plume.IsEmitting);
        Assert.True(plume.ParticleCount > 0);

        game.Find<GameController>().EndGame();
        game.Frames(1);
        Assert.False(plume.IsEmitting);
    }
}
