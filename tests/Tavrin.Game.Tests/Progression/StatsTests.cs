/*
 * Checks how finished runs feed the bests, the run table and the statistics chart. PlayRun drives
 * the scene's GameController and Stats directly, without running frames, and the results are read
 * from the static tables of Stats and UIStats or from the chart on the Statistics panel. The chart
 * test then starts a second game on the same folder to show that the kept runs come back from
 * disk.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Progression;

public class StatsTests
{
    /// <summary>
    /// The counts must fall between BeginGame and EndGame to belong to the run.
    /// </summary>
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
        // With no earlier best to beat, even a count of 0 is recorded and listed as new.
        Assert.Equal(0, Stats.bestStats["Destroyed"]);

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

    private static LineChart OpenStatistics(GameHarness game)
    {
        // The menu is shown first and given two frames, so the chart is read after the panel has
        // had time to fill it.
        var panel = game.Scene.FindPath("Canvas/SafeArea/Statistics")!.GetComponent<Panel>()!;
        game.Find<PanelManager>().ShowMenu(panel);
        game.Frames(2);
        return game.Scene.FindPath("Canvas/SafeArea/Statistics/Run Chart/Line")!.GetComponent<LineChart>()!;
    }

    private static string Text(GameHarness game, string path) =>
        game.Scene.FindPath("Canvas/SafeArea/Statistics/" + path)!.GetComponent<Label>()!.Text;

    [Fact]
    public void TheChartShowsTheLastFiftyRunsWithTheirBestMarkedAndTheSaveKeepsThem()
    {
        var folder = GameHarness.NewFolder();
        // There are 53 runs: 99 at index 1, 41 at index 30, and otherwise the index modulo 7, so
        // at most 6.
        var played = Enumerable.Range(0, 53).Select(i => i == 1 ? 99 : i == 30 ? 41 : i % 7).ToList();
        using (var game = new GameHarness(folder: folder))
        {
            var chart = OpenStatistics(game);
            Assert.Empty(chart.Values);
            Assert.True(game.Scene.FindPath("Canvas/SafeArea/Statistics/Run Chart/Empty")!.ActiveSelf);
            game.Find<PanelManager>().ShowMenu(game.Scene.FindPath("Canvas/SafeArea/Start Menu")!.GetComponent<Panel>()!);

            played.ForEach(destroyed => PlayRun(game, destroyed, pickups: 0));
            chart = OpenStatistics(game);
            // The 99 of the second run has dropped out of the fifty kept: the 41 is the best shown.
            Assert.Equal(played.Skip(3).Select(d => (float)d), chart.Values);
            // Keeping fifty of 53 drops the first three, so the 41 moves from index 30 to 27.
            Assert.Equal(27, chart.MarkedIndex);
            Assert.Equal("DESTROYED, LAST 50 RUNS", Text(game, "Chart Caption"));
            Assert.Equal("BEST 41", Text(game, "Chart Best"));
            Assert.False(game.Scene.FindPath("Canvas/SafeArea/Statistics/Run Chart/Empty")!.ActiveSelf);
        }
        using (var again = new GameHarness(folder: folder))
        {
            // No run is played in this second game, so its values can only come from what the
            // first one saved.
            Assert.Equal(played.Skip(3).Select(d => (float)d), OpenStatistics(again).Values);
        }
        Tavrin.Testing.TestFolder.Delete(folder);
    }
}
