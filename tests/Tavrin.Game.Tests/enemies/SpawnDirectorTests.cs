/*
 * Soaks a run for 3600 frames, a minute at 60 frames a second, to show that enemies keep coming
 * without exceptions.
 */
using System.Numerics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class SpawnDirectorTests
{
    [Fact]
    public void ARunFillsWithEnemiesWithoutErrors()
    {
        using var game = new GameHarness();
        var controller = game.Scene.FindFirst<GameController>()!;
        controller.BeginGame();
        var peak = 0;
        for (var i = 0; i < 60 * 60; i++)
        {
            game.Frames(1);
            peak = Math.Max(peak, SpawnController.EnemiesRemaining);
        }
        Assert.Equal(0, game.World.ExceptionCount);
        // The lower bound proves that spawning happens, the upper that enemies do not pile up.
        Assert.InRange(peak, 5, 40);
        System.Console.Error.WriteLine($"peak {peak} live {SpawnController.EnemiesRemaining} objects {game.Scene.LiveObjectCount}");
    }
}
