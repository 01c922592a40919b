/*
 * Plays short runs through GameHarness and checks the score tables on the Statistics and Death
 * Menu panels. EndRun makes a run with a chosen number of destroyed enemies, and Rows turns a
 * panel's table into strings that can be compared whole. The steps in each test depend on their
 * order: a badge lasts only until the table showing it is hidden, while the bests carry over to
 * later runs and, through the folder, to another harness.
 */
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Ui;

public class StatisticsScreenTests
{
    private static List<string> Rows(GameHarness game, string panel)
    {
        var rows = game.Scene.FindPath($"Canvas/SafeArea/{panel}/Rows")!.Transform;
        var seen = new List<string>();
        for (var i = 0; i < rows.ChildCount; i++)
        {
            var row = rows.GetChild(i).SceneObject;
            // An object already destroyed can still be among the children, so it is passed over
            // along with the header.
            if (!row.Exists || row.Name == "Header")
            {
                continue;
            }
            string Text(string child) => row.Transform.Find(child)!.SceneObject.GetComponent<Label>()!.Text;
            // The badge is a copied child object rather than text, so its presence is what counts,
            // and a destroyed one does not.
            var badge = row.Transform.Find("New Best(Clone)") is { SceneObject.Exists: true } ? " NEW" : "";
            // Gives description, last score and best, such as "Destroyed 2 2 NEW".
            seen.Add($"{Text("Description")} {Text("Score")} {Text("Best")}{badge}");
        }
        return seen;
    }

    private static void EndRun(GameHarness game, int destroyed)
    {
        game.NoMissions();
        game.StartRun();
        var stats = game.Find<Stats>();
        for (var i = 0; i < destroyed; i++)
        {
            // Counts straight into the statistics instead of shooting anything, which makes the
            // number exact.
            stats.CountDestroys("Drifter(Clone)", default);
        }
        game.Find<PanelManager>().ContinueMenu!.SceneObject.GetComponent<ContinuePanel>()!.EndGame();
        game.Frames(1);
    }

    [Fact]
    public void RowsShowTheLastRunAgainstTheBestsWithBadgesUntilTheScreenIsHidden()
    {
        using var game = new GameHarness();
        game.Frames(2);
        game.QuietSky();
        game.Click("Canvas/SafeArea/Start Menu/Statistics Button");
        // Before the first run there is a header but not a single row.
        Assert.Empty(Rows(game, "Statistics"));
        Assert.NotNull(game.Scene.FindPath("Canvas/SafeArea/Statistics/Rows/Header"));
        game.Click("Canvas/SafeArea/Statistics/Back Button");

        EndRun(game, destroyed: 2);
        Assert.Equal("Death Menu", game.CurrentPanel);
        // With no earlier best to beat, every first score earns a badge, even the 0 pickups.
        Assert.Equal(new[] { "Destroyed 2 2 NEW", "Pickups 0 0 NEW", "Distance 1 1 NEW" }, Rows(game, "Death Menu"));

        // Back to the start: the scene reloads and hiding the death menu's table spent the badges.
        game.Click("Canvas/SafeArea/Death Menu/Back Button");
        game.Click("Canvas/SafeArea/Start Menu/Statistics Button");
        Assert.Equal(new[] { "Destroyed 2 2", "Pickups 0 0", "Distance 1 1" }, Rows(game, "Statistics"));
        game.Click("Canvas/SafeArea/Statistics/Back Button");

        EndRun(game, destroyed: 3);
        // Only 3 against 2 is a new best. Pickups and distance merely equal theirs, and a tie
        // earns no badge.
        Assert.Equal(new[] { "Destroyed 3 3 NEW", "Pickups 0 0", "Distance 1 1" }, Rows(game, "Death Menu"));
    }

    [Fact]
    public void AfterARestartTheScreenShowsTheKeptBestsBeforeTheFirstRun()
    {
        var folder = GameHarness.NewFolder();
        // The first game is disposed at the end of this block, before the second opens the same
        // folder.
        using (var game = new GameHarness(folder: folder))
        {
            game.Frames(2);
            game.QuietSky();
            EndRun(game, destroyed: 4);
            game.Click("Canvas/SafeArea/Death Menu/Back Button");
        }
        using (var again = new GameHarness(folder: folder))
        {
            again.Frames(2);
            again.Click("Canvas/SafeArea/Start Menu/Statistics Button");
            // The second game has played no run, so the score column shows a dash beside the bests
            // read back from the folder.
            Assert.Equal(new[] { "Destroyed - 4", "Pickups - 0", "Distance - 1" }, Rows(again, "Statistics"));
        }
        Tavrin.Testing.TestFolder.Delete(folder);
    }
}
