/*
 * Checks how finished runs update the best values in Stats and the list of new bests in UIStats.
 * PlayRun begins a run, feeds the counters directly and ends it without asking for a frame, so a
 * run consists of just the counts it is given. The runs share one game and its static tables, so
 * each is measured against the bests left by those before it.
 */
namespace Tavrin.Game.Tests.Progression;

public class StatsTests
{
    private static void PlayRun(GameHarness game, int destroyed, int pickups)
    {
        var controller = game.Scene.FindFirst<GameController>()!;
        var stats = game.Scene.FindFirst<Stats>()!;
        controller.BeginGame();
        for (var i = 0; i < destroyed; i++)
        {
            stats.CountDestroys("Enemy(Clone)", default);
        }
        for (var i = 0; i < pickups; i++)
        {
            stats.CountPickups("Rapid", 3);
        }
        controller.EndGame();
    }

    [Fact]
    public void TheFirstRunSetsEveryBestAndLaterRunsOnlyTheBeatenOnes()
    {
        using var game = new GameHarness();
        PlayRun(game, destroyed: 0, pickups: 2);
        Assert.Equal(new[] { "Destroyed", "Pickups", "Distance" }, Stats.gameStats.Keys);
        Assert.Equal(new[] { "Destroyed", "Pickups", "Distance" }, UIStats.newBest);
        // A first result of 0 still becomes a best and is listed as new.
        Assert.Equal(0, Stats.bestStats["Destroyed"]);

        // Emptied here so that the names found after the next run come from that run alone.
        UIStats.newBest.Clear();
        // Equal destroys and pickups keep their bests; one more destroy raises it.
        PlayRun(game, destroyed: 1, pickups: 2);
        Assert.Equal(1, Stats.bestStats["Destroyed"]);
        Assert.Equal(2, Stats.bestStats["Pickups"]);
        Assert.Equal(new[] { "Destroyed" }, UIStats.newBest);

        // A worse run leaves the bests; the run table keeps the finished run's counts.
        UIStats.newBest.Clear();
        PlayRun(game, destroyed: 0, pickups: 1);
        Assert.Empty(UIStats.newBest);
        Assert.Equal(1, Stats.gameStats["Pickups"]);
        Assert.Equal(2, Stats.bestStats["Pickups"]);
    }
}
