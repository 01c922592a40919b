/*
 * Tests the offer to continue a lost run by watching an advert. AtTheOffer plays a run up to the
 * crash and the continue menu; each test then ends the advert in its own way, or reports its
 * result directly, and checks whether the ship comes back. The menu's countdown runs in real time
 * and ends the run within five seconds unless a life is given.
 */
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Services;

namespace Tavrin.Game.Tests.Online;

public class AdvertTests
{
    private const string AdvertButton = "Canvas/SafeArea/Continue Menu/Advert Button";

    /// <summary>
    /// The sky is quietened before the run starts, so the ship is lost to the planned crash and not
    /// to a spawned enemy.
    /// </summary>
    private static GameHarness AtTheOffer(AdvertMode mode = AdvertMode.Normal)
    {
        var game = new GameHarness(adverts: new LocalAdvertSettings { Mode = mode, ShowSeconds = 5, LoadSeconds = 0.5 });
        game.Frames(2);
        game.QuietSky();
        game.StartRun();
        game.GameSeconds(0.5);
        game.CrashShip();
        game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60);
        return game;
    }

    private static string Notice(GameHarness game) => game.Find<PanelManager>().ContinueMenu!.GetComponent<ContinuePanel>()!.Notice!.Text;

    private static string Count(GameHarness game) => game.Find<PanelManager>().ContinueMenu!.GetComponent<ContinuePanel>()!.CountText!.Text;

    [Fact]
    public void AWatchedAdvertSuspendsTheGameAndGivesOneLife()
    {
        using var game = AtTheOffer();
        Assert.Equal("tavrin-local", game.Adverts.GameId);
        Assert.True(game.Adverts.TestMode);
        var count = Count(game);
        game.Click(AdvertButton);
        Assert.True(game.World.Suspended);
        var overlay = game.Adverts.Current!;

        // Ten real seconds would end the countdown twice over; behind the advert nothing counts.
        game.Host.RealSeconds(4.9);
        Assert.True(overlay.Showing);
        Assert.Equal(count, Count(game));
        Assert.True(GameController.GameRunning);

        game.Host.RealSeconds(0.2);
        game.Frames(1);
        Assert.False(game.World.Suspended);
        Assert.Equal("Game Menu", game.CurrentPanel);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.True(game.Ship.ActiveSelf);
        // Longer than the whole countdown, so a countdown left running after the life was given
        // would end the run here.
        game.Host.RealSeconds(6.0);
        Assert.True(GameController.GameRunning);
        Assert.Equal(1, game.Adverts.Shown);
    }

    [Fact]
    public void ASkippedAdvertGivesNoLifeAndTheCountdownGoesOn()
    {
        using var game = AtTheOffer();
        game.Click(AdvertButton);
        var overlay = game.Adverts.Current!;
        game.Host.RealSeconds(1.0);
        game.Tap(overlay.SkipButton.Center);
        game.Frames(1);
        Assert.False(game.World.Suspended);
        Assert.Equal("Continue Menu", game.CurrentPanel);
        Assert.Equal(AdsController.SkippedNotice, Notice(game));
        Assert.False(game.Ship.ActiveSelf);
        // The skipped advert only held the countdown up; once the game resumes, it runs out and
        // the run ends.
        game.Host.RealSeconds(5.0);
        Assert.False(GameController.GameRunning);
    }

    [Theory]
    [InlineData(AdvertMode.Fail, 1, AdsController.FailedNotice)]
    [InlineData(AdvertMode.NeverReady, 0, AdsController.NotReadyNotice)]
    public void AFailedOrMissingAdvertGivesNoLifeAndSaysSo(AdvertMode mode, int warnings, string notice)
    {
        using var game = AtTheOffer(mode);
        Assert.Equal("", Notice(game));
        game.Click(AdvertButton);
        game.Frames(1);
        Assert.False(game.World.Suspended);
        Assert.Equal("Continue Menu", game.CurrentPanel);
        Assert.Equal(notice, Notice(game));
        Assert.Equal(warnings, game.Log.Lines.Count(l => l is (LogLevel.Warning, "The ad did not finish due to an error.")));
        // The offer slows the game to a quarter speed, and a failed advert must leave that in
        // place.
        Assert.Equal(0.25f, game.World.Clock.TimeScale);
        game.Host.RealSeconds(5.0);
        Assert.False(GameController.GameRunning);
    }

    [Fact]
    public void AFinishReportForAnotherPlacementStillGivesTheLife()
    {
        using var game = AtTheOffer();
        // Calls the handler directly with no advert on screen: the result decides whether a life
        // is given, not the placement name.
        game.Find<AdsController>().OnAdFinished("someOtherPlacement", AdvertResult.Finished);
        Assert.Equal("Game Menu", game.CurrentPanel);
        Assert.True(game.Ship.ActiveSelf);
    }
}
