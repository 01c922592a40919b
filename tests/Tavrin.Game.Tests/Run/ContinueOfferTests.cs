/*
 * Plays through the offer to go on after a crash, which opens a moment after the ship is lost,
 * slows the game to a quarter and counts five real seconds down. Running gives a game already in
 * flight, CrashShip brings the offer on, and Until waits for its panel before a test reads or
 * presses anything there. From then on the run continues by coins or by the advert, whose buttons
 * are used up until the run is over, or it ends on the death menu. Another crash in the same run
 * has to wait out the ship's invincibility.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Run;

public class ContinueOfferTests
{
    private const string Offer = "Canvas/SafeArea/Continue Menu";

    // A ship brought back cannot be hit for a while; a test that crashes it again waits this long.
    private const double ShipInvincibleSeconds = 3.2;

    private static string Count(GameHarness game) => game.Find<PanelManager>().ContinueMenu!.GetComponent<ContinuePanel>()!.CountText!.Text;

    private static Button Button(GameHarness game, string name) => game.Scene.FindPath(Offer + "/" + name)!.GetComponent<Button>()!;

    /// <summary>
    /// Missions are off so that the end of a run leads straight to the death menu, without their
    /// progress view in between.
    /// </summary>
    private static GameHarness Running()
    {
        var game = new GameHarness();
        game.Frames(2);
        game.QuietSky();
        game.NoMissions();
        game.StartRun();
        game.GameSeconds(0.5);
        return game;
    }

    [Fact]
    public void WithNoActionTheOfferCountsDownInRealSecondsAndEndsTheRun()
    {
        using var game = Running();
        Coins.Set(42);
        game.CrashShip();
        game.GameSeconds(0.7);
        Assert.Equal("Game Menu", game.CurrentPanel);
        Assert.Equal(1f, game.World.Clock.TimeScale);

        game.Host.Until(() => game.CurrentPanel == "Continue Menu", 12);
        Assert.Equal(0.25f, game.World.Clock.TimeScale);
        Assert.Equal("5", Count(game));
        Assert.Equal("42", game.Scene.FindPath(Offer + "/Coins")!.GetComponent<Label>()!.Text);

        // Behind the offer the distance runs at a quarter of its speed: one step per 0.8 s of real time.
        var distance = Stats.gameStats["Distance"];
        var seen = new List<string> { Count(game) };
        for (var second = 0; second < 4; second++)
        {
            game.Host.RealSeconds(1.0);
            seen.Add(Count(game));
        }
        // Four real seconds are only one game second at a quarter speed, so a count kept in game
        // time would have dropped by one at most.
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, seen);
        // 4 s × 0.25 = 1 s of game time, and a step each 0.2 s gives 5.
        Assert.Equal(5, Stats.gameStats["Distance"] - distance);
        Assert.True(GameController.GameRunning);

        // The fifth second uses up the count: the run ends and the clock goes back to full speed.
        game.Host.RealSeconds(1.0);
        Assert.False(GameController.GameRunning);
        Assert.Equal("Death Menu", game.CurrentPanel);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        var final = Stats.gameStats["Distance"];
        game.GameSeconds(1.0);
        Assert.Equal(final, Stats.gameStats["Distance"]);
    }

    [Fact]
    public void PayingContinuesOnceAndOnlyTheOtherWayIsLeftAfterIt()
    {
        using var game = Running();
        Coins.Set(450);
        game.CrashShip();
        game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60);
        Assert.Equal(UiKit.Gold, ((Label)Button(game, "Coins Button").CaptionGraphic!).Color);
        Assert.Equal(Engine.Rendering.Color.White, Button(game, "Coins Button").CaptionGraphic!.Tint);
        game.Click(Offer + "/Coins Button");

        Assert.Equal(150, Coins.Get());
        Assert.Equal("150", UIControl.instance!.CoinsText.Text);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.Equal("Game Menu", game.CurrentPanel);
        Assert.True(game.Ship.ActiveSelf);
        Assert.True(GameController.GameRunning);
        // Six seconds outlast the count of five, so a countdown still going would end the run
        // here; they also outlast the ship's invincibility, so the next crash takes effect.
        game.Host.RealSeconds(6.0);
        Assert.True(GameController.GameRunning);

        game.CrashShip();
        game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60);
        // The button is off because it was used, not for want of coins: a price out of reach
        // leaves it pressable until a press is refused.
        Assert.False(Button(game, "Coins Button").Interactable);
        Assert.True(Button(game, "Advert Button").Interactable);
        game.Click(Offer + "/Coins Button");
        Assert.Equal(150, Coins.Get());
        Assert.Equal("Continue Menu", game.CurrentPanel);
    }

    /// <summary>
    /// The two ends of the count: at 0.0 s it has just opened, at 4.0 s one second is left.
    /// </summary>
    [Theory]
    [InlineData(0.0, "5")]
    [InlineData(4.0, "1")]
    public void AContinueAtAnyCountStopsTheCountdown(double waited, string shown)
    {
        using var game = Running();
        // Holding exactly the price is enough and leaves 0.
        Coins.Set(ContinueMenuContent.Price);
        game.CrashShip();
        game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60);
        game.Host.RealSeconds(waited);
        Assert.Equal(shown, Count(game));
        game.Click(Offer + "/Coins Button");
        Assert.Equal(0, Coins.Get());
        // After a wait of 4.0 s one second was left, so three more would end the run if the count
        // went on.
        game.Host.RealSeconds(3.0);
        Assert.True(GameController.GameRunning);
        Assert.Equal("Game Menu", game.CurrentPanel);
    }

    [Fact]
    public void AnUnaffordablePriceLooksItIsRefusedWithANoticeAndTheCountdownGoesOn()
    {
        using var game = Running();
        // One coin short, 299 against 300, is the nearest case to the price that must be refused.
        Coins.Set(ContinueMenuContent.Price - 1);
        game.CrashShip();
        game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60);
        var pay = Button(game, "Coins Button");
        var caption = (Label)pay.CaptionGraphic!;
        Assert.Equal(UiKit.Warning, caption.Color);
        game.Click(Offer + "/Coins Button");
        Assert.Equal(ContinueMenuContent.Price - 1, Coins.Get());
        // Used up by the refusal: face and caption both read as disabled, and the line under it says why.
        Assert.False(pay.Interactable);
        Assert.Equal(pay.CaptionDisabledColor, caption.Tint);
        Assert.Equal(pay.DisabledColor, pay.TargetGraphic!.Tint);
        Assert.Equal("Not enough coins: 300 needed, 299 held", game.Scene.FindPath(Offer + "/Notice")!.GetComponent<Label>()!.Text);
        Assert.Equal("Continue Menu", game.CurrentPanel);
        Assert.Equal(0.25f, game.World.Clock.TimeScale);
        Assert.False(game.Ship.ActiveSelf);
        game.Host.RealSeconds(5.0);
        Assert.False(GameController.GameRunning);
    }

    [Fact]
    public void WithBothWaysUsedTheNextCrashEndsTheRunAndTheNextRunHasBothAgain()
    {
        using var game = Running();
        var offer = game.Find<PanelManager>().ContinueMenu!.GetComponent<ContinuePanel>()!;
        // 1000 less one paid life leaves 700, enough for two more, so lack of coins cannot be what
        // withholds the third offer.
        Coins.Set(1000);
        game.CrashShip();
        game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60);
        game.Click(Offer + "/Coins Button");
        game.GameSeconds(ShipInvincibleSeconds);
        game.CrashShip();
        game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60);
        // The advert button used up as a button; its life is given as a finished advert would.
        Button(game, "Advert Button").SceneObject.GetComponent<DisableButtonAfterUse>()!.Disable();
        offer.GiveLife();
        game.GameSeconds(ShipInvincibleSeconds);
        Assert.True(GameController.GameRunning);

        // No wait for the offer here: with both buttons used up, the crash itself ends the run and
        // opens the death menu.
        game.CrashShip();
        Assert.False(GameController.GameRunning);
        Assert.Equal("Death Menu", game.CurrentPanel);
        Assert.True(Button(game, "Coins Button").Interactable);
        Assert.True(Button(game, "Advert Button").Interactable);
    }

    [Fact]
    public void TheDeathMenuLeadsBackToAFreshStartMenu()
    {
        using var game = Running();
        game.CrashShip();
        // The offer's buttons take no click before it opens.
        game.Click(Offer + "/End Button");
        Assert.True(GameController.GameRunning);
        Assert.Equal("Game Menu", game.CurrentPanel);
        game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60);
        game.Click(Offer + "/End Button");
        Assert.Equal("Death Menu", game.CurrentPanel);
        var rows = game.Scene.FindPath("Canvas/SafeArea/Death Menu/Rows")!.Transform;
        Assert.Equal(4, rows.ChildCount);

        game.Click("Canvas/SafeArea/Death Menu/Back Button");
        Assert.Equal("Start Menu", game.CurrentPanel);
        Assert.True(game.Ship.ActiveSelf);
        game.StartRun();
        Assert.True(GameController.GameRunning);
    }

    [Fact]
    public void AnUntouchedShipMeetsTheEnemiesAndTheRunEndsOnTheDeathMenu()
    {
        // Running is not used here, because its quiet sky would keep away the enemies this test
        // waits for.
        using var game = new GameHarness();
        game.Frames(2);
        game.StartRun();
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60 * 120), "the enemies reach an idle ship");
        // Nobody answers the offer, so the wait has to cover the whole count and, with missions
        // on, their progress view.
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Death Menu", 60 * 8));
        Assert.Single(RunHistory.Runs);
        Assert.Equal(0, game.World.ExceptionCount);

        game.Click("Canvas/SafeArea/Death Menu/Back Button");
        Assert.Equal("Start Menu", game.CurrentPanel);
        game.StartRun();
        Assert.True(GameController.GameRunning);
    }
}
