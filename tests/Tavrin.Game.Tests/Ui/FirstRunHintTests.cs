/*
 * Checks when the first-run hint is visible on the start menu and during a run, and that the end
 * of a run hides it for good. The fade is tested directly through RunVisibility; the other hint
 * tests play a run and read the alpha of the hint's CanvasGroup. That a run has ended is kept in
 * the preferences, so the test of a second session shares one folder between two harnesses and
 * disposes the first before making the second.
 */
using Tavrin.Engine.UI;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Ui;

public class FirstRunHintTests
{
    private static CanvasGroup Hint(GameHarness game, string panel) =>
        game.Scene.FindPath($"Canvas/SafeArea/{panel}/First Run Hint")!.GetComponent<CanvasGroup>()!;

    /// <summary>
    /// The rows fit a fade over the eighth second: half is left at 7.5, nothing at 8, and the value
    /// stays at 0 later instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(6.9f, 1f)]
    [InlineData(7.5f, 0.5f)]
    [InlineData(8f, 0f)]
    [InlineData(30f, 0f)]
    public void OverARunTheHintStaysItsFirstSecondsThenFades(float seconds, float shown)
    {
        Assert.Equal(shown, FirstRunHint.RunVisibility(seconds), 3);
    }

    [Fact]
    public void TheHintShowsUntilARunHasEndedAndNeverAgainAfter()
    {
        // The folder must outlive the first harness, so the test owns it and deletes it in the
        // finally block even when an assertion fails.
        var folder = GameHarness.NewFolder();
        try
        {
            using (var game = new GameHarness(folder: folder))
            {
                game.Frames(2);
                game.QuietSky();
                game.NoMissions();
                Assert.Equal(1f, Hint(game, "Start Menu").Alpha);
                game.StartRun();
                game.GameSeconds(3.0);
                Assert.Equal(1f, Hint(game, "Game Menu").Alpha);
                // Brings the run to 9 seconds, past the end of the fade at 8.
                game.GameSeconds(6.0);
                Assert.Equal(0f, Hint(game, "Game Menu").Alpha);
                // A run ended by quitting from the pause menu counts as much as a lost one.
                game.Click(HudContent.PauseButtonPath);
                game.Click("Canvas/SafeArea/Pause Menu/Quit Button");
                game.Frames(2);
                Assert.Equal("Start Menu", game.CurrentPanel);
                Assert.Equal(0f, Hint(game, "Start Menu").Alpha);
                game.StartRun();
                // Only two frames into the run the fade alone would leave the hint fully visible,
                // so an alpha of 0 comes from the earlier run having ended.
                game.Frames(2);
                Assert.Equal(0f, Hint(game, "Game Menu").Alpha);
            }
            // Starts a new session that can know of the earlier run only through what was saved in
            // the folder.
            using (var game = new GameHarness(folder: folder))
            {
                game.Frames(2);
                Assert.Equal(0f, Hint(game, "Start Menu").Alpha);
            }
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    [Fact]
    public void ADeathEndsTheHintsLifeToo()
    {
        using var game = new GameHarness();
        game.Frames(2);
        game.QuietSky();
        game.NoMissions();
        game.StartRun();
        game.GameSeconds(1.0);
        game.CrashShip();
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Death Menu", 60 * 8));
        // The mark is already stored when the death menu opens, before the player goes back to the
        // start menu.
        Assert.Equal(1, game.World.Preferences.GetInt(FirstRunHint.SeenKey));
        game.Click("Canvas/SafeArea/Death Menu/Back Button");
        game.Frames(2);
        Assert.Equal(0f, Hint(game, "Start Menu").Alpha);
    }

    [Fact]
    public void NoTextOnAnyScreenSaysDoubleTap()
    {
        using var game = new GameHarness();
        game.Frames(2);
        var texts = game.Scene.Objects.SelectMany(o => o.GetComponents<Label>()).Select(l => l.Text).ToList();
        // Finding the accepted wording first proves that labels were collected; on an empty list
        // the check below would pass without testing anything.
        Assert.Contains(texts, t => t.Contains("double-click", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(texts, t => t.Contains("double-tap", StringComparison.OrdinalIgnoreCase) || t.Contains("double tap", StringComparison.OrdinalIgnoreCase));
    }
}
