/*
 * Runs the untouched game scene for 3600 frames and expects no exceptions, no logged errors and a
 * main camera.
 */
namespace Tavrin.Game.Tests;

public class SceneStartTests
{
    [Fact]
    public void TheGameSceneRunsAMinuteWithoutErrors()
    {
        using var game = new GameHarness();
        game.Frames(3600);
        Assert.Equal(0, game.World.ExceptionCount);
        Assert.Equal(0, game.World.LogCounts.Error);
        Assert.NotNull(game.Scene.FindRoot("Main Camera"));
    }
}
