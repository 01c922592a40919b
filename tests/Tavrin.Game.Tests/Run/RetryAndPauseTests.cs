/*
 * Plays short runs through a GameHarness and checks how a run stops and what follows: a retry, the
 * start menu, a restart or quit from the pause menu, a wipe from the settings, or a pause when
 * focus is lost. Running gives each test a run half a second old, and EndRun or EndOnDeathMenu
 * takes it through a crash and the continue offer. Buttons are pressed by their scene path, so the
 * clicks must follow the menus in order. Results are read from the harness's current panel, the
 * world clock's time scale and statics such as GameController.GameRunning and RunHistory.Runs.
 */
using Tavrin.Game.Tests.Progression;

namespace Tavrin.Game.Tests.Run;

public class RetryAndPauseTests
{
    private const string Death = "Canvas/SafeArea/Death Menu";
    private const string Pause = "Canvas/SafeArea/Pause Menu";

    /// <summary>
    /// The choice of missions decides what follows the run's end: with one to advance, the progress
    /// view stands before the death menu; with none, the death menu comes at once. Sky and missions
    /// are set before StartRun, so the run begins under them.
    /// </summary>
    private static GameHarness Running(bool missions = false)
    {
        var game = new GameHarness();
        game.Frames(2);
        game.QuietSky();
        if (missions)
        {
            // Every distance step moves this one on, so any run advances it.
            Missions.LoadMissions(new List<Mission> { MissionKit.Travel(100000) });
        }
        else
        {
            game.NoMissions();
        }
        game.StartRun();
        game.GameSeconds(0.5);
        return game;
    }

    /// <summary>Crashes the ship and gives up on the continue offer.</summary>
    private static void EndRun(GameHarness game)
    {
        game.CrashShip();
        // The continue offer does not come at once after the crash, so frames are run until its
        // panel is current; its End button can be clicked only then.
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60));
        game.Click("Canvas/SafeArea/Continue Menu/End Button");
    }

    /// <summary>
    /// Checks the panel straight after the click, with no frame between, so it suits only a game
    /// started without missions.
    /// </summary>
    private static void EndOnDeathMenu(GameHarness game)
    {
        EndRun(game);
        Assert.Equal("Death Menu", game.CurrentPanel);
    }

    [Fact]
    public void OnePressOnTheDeathMenuFliesANewShipInAFreshScene()
    {
        using var game = Running();
        EndOnDeathMenu(game);
        // Held from before the click, because game.Ship gives the new ship once the scene has
        // reloaded.
        var oldShip = game.Ship;

        game.Click(Death + "/Retry Button");
        // The release presses the button; the scene reloads at the end of that frame and launches the ship in the next.
        game.Frames(1);

        Assert.True(GameController.GameRunning);
        Assert.Equal("Game Menu", game.CurrentPanel);
        Assert.False(oldShip.Exists);
        Assert.True(game.Ship.ActiveSelf);
        Assert.True(game.Ship.GetComponent<ShipMove>()!.Enabled);
        Assert.False(game.Ship.GetComponent<StartingShip>()!.Enabled);
        Assert.Single(RunHistory.Runs);
        // The fresh run counts from the start and ends as runs do.
        game.GameSeconds(1.0);
        // The run after a wipe also shows 6 after one second, so nothing of the earlier run's
        // distance is carried over.
        Assert.Equal("6", UIControl.instance!.Distance.Text);
        // Asked for again because the retry replaced the scene that Running had quieted.
        game.QuietSky();
        EndOnDeathMenu(game);
        Assert.Equal(2, RunHistory.Runs.Count);
    }

    [Fact]
    public void TheMainMenuButtonGoesBackToAnIdleStartMenu()
    {
        using var game = Running();
        EndOnDeathMenu(game);
        game.Click(Death + "/Back Button");
        // A retry launches within one frame, so thirty frames leave ample room for a wrongly
        // started run to show itself.
        game.Frames(30);
        Assert.Equal("Start Menu", game.CurrentPanel);
        Assert.False(GameController.GameRunning);
        Assert.True(game.Ship.GetComponent<StartingShip>()!.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APressCutsTheMissionProgressViewShortOtherwiseItStaysThreeSeconds(bool press)
    {
        using var game = Running(missions: true);
        EndRun(game);
        // While the progress view is up the panel manager still has a current panel, but its
        // object is switched off; it is on again once the death menu shows.
        Assert.False(game.Find<PanelManager>().CurrentPanel!.SceneObject.ActiveSelf);
        Assert.NotNull(game.Scene.FindPath("Canvas/" + MissionsViewName(game)));
        game.GameSeconds(1.0);
        Assert.NotEqual("Death Menu", game.CurrentPanel);

        if (press)
        {
            // A press on a card's skip button is the button's, not a skip of the view.
            var view = game.Scene.FindPath("Canvas/" + MissionsViewName(game))!;
            var skip = view.GetComponentsInChildren<Tavrin.Engine.UI.Button>().First();
            game.Tap(Tavrin.Engine.UI.RectTransform.Of(skip.SceneObject).GetScreenRect().Center);
            Assert.NotEqual("Death Menu", game.CurrentPanel);
            Assert.True(view.Exists);

            // A point of the game world turned into a screen position, away from the skip button
            // tapped above, so this press counts for the view itself.
            game.Tap(game.ScreenPoint(new System.Numerics.Vector2(0f, -4f)));
            Assert.Equal("Death Menu", game.CurrentPanel);
            Assert.True(game.Find<PanelManager>().CurrentPanel!.SceneObject.ActiveSelf);
        }
        else
        {
            // With the second already played this makes 2.8 seconds, still inside the view's
            // three; the next 0.3 makes 3.1 and passes its end.
            game.GameSeconds(1.8);
            Assert.NotEqual("Death Menu", game.CurrentPanel);
            game.GameSeconds(0.3);
            Assert.Equal("Death Menu", game.CurrentPanel);
        }
        game.Frames(1);
        Assert.Null(game.Scene.FindPath("Canvas/" + MissionsViewName(game)));
    }

    /// <summary>
    /// A view made from the template bears its name with "(Clone)" added. The panel manager is
    /// looked up at each call, so the name can also be had after a scene reload.
    /// </summary>
    private static string MissionsViewName(GameHarness game) => game.Find<PanelManager>().MissionsTemplate!.Name + "(Clone)";

    /// <summary>
    /// Both buttons must close the run's books alike; they differ only in whether a new run is
    /// flying afterwards. A mission that advances is loaded so that a progress view would have
    /// something to show if it wrongly came up.
    /// </summary>
    [Theory]
    [InlineData("Restart Button", true)]
    [InlineData("Quit Button", false)]
    public void LeavingFromThePauseMenuEndsTheRunAsARunEnds(string button, bool again)
    {
        using var game = Running(missions: true);
        game.GameSeconds(1.0);
        game.Click(HudContent.PauseButtonPath);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        var ended = 0;
        // Subscribed before the click, so an end raised during the click or the frame after it is
        // counted, and a second one would make the count 2.
        GameController.GameEnd += () => ended++;

        game.Click(Pause + "/" + button);
        game.Frames(1);

        Assert.Equal(1, ended);
        Assert.Single(RunHistory.Runs);
        // The run flew 1.5 seconds before the pause, and one second is worth about 6, so a
        // distance above 5 shows the real run was recorded, not the new one.
        Assert.True(RunHistory.Runs[0].Distance > 5);
        Assert.True(Stats.bestStats["Distance"] >= RunHistory.Runs[0].Distance);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.Equal(again, GameController.GameRunning);
        Assert.Equal(again ? "Game Menu" : "Start Menu", game.CurrentPanel);
        // Neither the mission-progress view nor the death menu comes between.
        for (var i = 0; i < 200; i++)
        {
            // Looked at after each frame, so even a view or menu that shows briefly is caught.
            game.Frames(1);
            Assert.NotEqual("Death Menu", game.CurrentPanel);
            Assert.Null(game.Scene.FindPath("Canvas/" + MissionsViewName(game)));
        }
    }

    [Fact]
    public void SettingsFromThePauseMenuLeadBackToIt()
    {
        using var game = Running();
        game.Click(HudContent.PauseButtonPath);
        game.Click(Pause + "/Settings Button");
        Assert.Equal(SettingsContent.PanelName, game.CurrentPanel);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Assert.True(GameController.GameRunning);

        game.Click("Canvas/SafeArea/Settings/Back Button");
        Assert.Equal("Pause Menu", game.CurrentPanel);
        game.Click(Pause + "/Resume Button");
        Assert.Equal("Game Menu", game.CurrentPanel);
        Assert.Equal(1f, game.World.Clock.TimeScale);

        // From the start menu the same screen leads back to the start menu.
        game.Click(HudContent.PauseButtonPath);
        // Quitting leaves no run to resume, so Back from the settings must now lead to the start
        // menu instead of the pause menu.
        game.Click(Pause + "/Quit Button");
        game.Click("Canvas/SafeArea/Start Menu/Settings Button");
        game.Click("Canvas/SafeArea/Settings/Back Button");
        Assert.Equal("Start Menu", game.CurrentPanel);
    }

    [Fact]
    public void DeletingEverythingFromThePauseMenuEndsTheRunAndTheFreshStartMenuLaunchesAgain()
    {
        using var game = Running();
        game.GameSeconds(1.0);
        game.Click(HudContent.PauseButtonPath);
        game.Click(Pause + "/Settings Button");
        game.Click("Canvas/SafeArea/Settings/Delete Button");
        game.Click("Canvas/SafeArea/Settings/Delete Button");
        game.Frames(2);

        // The run ended as leaving it does, before the wipe: it is counted, but nothing of it is kept.
        Assert.Single(RunHistory.Runs);
        Assert.Empty(Stats.bestStats);
        Assert.False(GameController.GameRunning);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        // The settings stay open across the wipe, but Back now leads to the start menu, since the
        // paused run they were opened from is over.
        Assert.Equal(SettingsContent.PanelName, game.CurrentPanel);

        game.Click("Canvas/SafeArea/Settings/Back Button");
        Assert.Equal("Start Menu", game.CurrentPanel);
        game.QuietSky();
        game.StartRun();
        Assert.True(GameController.GameRunning);
        Assert.Equal("Game Menu", game.CurrentPanel);
        game.GameSeconds(1.0);
        Assert.Equal("6", UIControl.instance!.Distance.Text);
    }

    [Fact]
    public void LosingTheWindowsFocusPausesARunThroughTheInput()
    {
        using var game = Running();
        // Focus is given first, so that taking it away is a real change; the check after two
        // frames shows that gaining it does not pause the run.
        game.Host.Input.HasFocus = true;
        game.Frames(2);
        Assert.Equal("Game Menu", game.CurrentPanel);
        game.Host.Input.HasFocus = false;
        game.Frames(1);
        Assert.Equal("Pause Menu", game.CurrentPanel);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        // Focus coming and going on the menus changes nothing.
        game.Click(Pause + "/Quit Button");
        game.Host.Input.HasFocus = true;
        game.Frames(2);
        game.Host.Input.HasFocus = false;
        game.Frames(2);
        Assert.Equal("Start Menu", game.CurrentPanel);
    }
}
