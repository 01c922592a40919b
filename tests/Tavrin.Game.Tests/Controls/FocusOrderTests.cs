/*
 * Plays the game through GameHarness and checks where keys, pad and pointer put the focus on its
 * screens. Open is the shared way in: from the start menu it brings up the named screen and
 * asserts that it is the current panel, so a failed opening shows there and not as a wrong focus.
 * Two theories read the Screens table, one comparing the focus order with it, the other searching
 * the screen by D-pad. The remaining tests walk, hold, press or go back, and read the focused
 * control's name once frames have passed.
 */
using Tavrin.Engine.Input;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Controls;

public class FocusOrderTests
{
    private const string Root = "Canvas/SafeArea/";

    /// <summary>
    /// Pairs a screen with its controls' names in focus order. Names may repeat, as the five
    /// Purchase Buttons do, so the number of entries counts as well as their sequence. A control
    /// added to a listed screen needs an entry at the place where the order visits it.
    /// </summary>
    public static TheoryData<string, string[]> Screens => new()
    {
        { "Start Menu", new[] { "Settings Button", "Daily Button", "Launch", "Statistics Button", "Leaderboard Button", "Missions Button", "Shop Button" } },
        { "Statistics", new[] { "Back Button" } },
        { "Leaderboard", new[] { "Name Field", "All Time Button", "Today Button", "Back Button" } },
        { "Missions", new[] { "Skip Button", "Skip Button", "Skip Button", "Back Button" } },
        { "Shop", new[] { "Purchase Button", "Purchase Button", "Purchase Button", "Purchase Button", "Purchase Button", "Back Button" } },
        { "Settings", new[] { "Music Slider", "Effects Slider", "Shake Slider", "Flash Slider", "Reduced Motion Button", "Full Screen Button", "Delete Button", "Online Button", "Back Button" } },
        { "Online", new[] { "Address Field", "Connect Button", "Ghost Switch", "Back Button" } },
        { "Pause Menu", new[] { "Resume Button", "Restart Button", "Settings Button", "Quit Button" } },
        { "Continue Menu", new[] { "Advert Button", "Coins Button", "End Button" } },
        { "Death Menu", new[] { "Retry Button", "Back Button", "Watch Button" } },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryScreenHasAFocusAndAnOrderFromItsLayout(string screen, string[] order)
    {
        using var game = new GameHarness();
        // Enough coins for every shop price to be live, so the purchase buttons take part.
        Coins.Set(1_000_000);
        Open(game, screen);

        Assert.Equal(order, game.FocusOrder);
        Assert.NotNull(game.Focus);
        // Screens that can lose something to a stray key start on their way back.
        if (screen == "Missions")
        {
            Assert.Equal("Back Button", game.Focus);
        }
        Assert.NotNull(UISystem.Of(game.World).FocusRing);
        // The starting focus need not come first in the order: the start menu starts on Launch,
        // its third entry, and Missions on its last.
        Assert.Contains(game.Focus, order);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheDpadReachesEveryControlOfEveryScreen(string screen, string[] order)
    {
        using var game = new GameHarness();
        Coins.Set(1_000_000);
        Open(game, screen);
        var ui = UISystem.Of(game.World);
        var controls = ui.FocusOrder().ToList();
        // A breadth-first search from the control focused when the screen opens. The set holds the
        // controls themselves, since repeated names such as Skip Button would hide one that was
        // not reached.
        var reached = new HashSet<Selectable> { ui.Selected! };
        var frontier = new Queue<Selectable>(reached);
        PadButtons[] directions = { PadButtons.DpadUp, PadButtons.DpadDown, PadButtons.DpadLeft, PadButtons.DpadRight };
        while (frontier.Count > 0)
        {
            var from = frontier.Dequeue();
            foreach (var direction in directions)
            {
                // The previous press may have moved the focus, so it is put back before the next
                // direction is tried from the same control.
                ui.Select(from);
                // Sliders take left and right for their value; they are left by going up or down.
                game.Pad(direction);
                // Add returns false for a control already reached, which covers a press that
                // leaves the focus in place; a control is queued once, so the search ends.
                if (ui.Selected is { } to && reached.Add(to))
                {
                    frontier.Enqueue(to);
                }
            }
        }
        // The check below would pass on an empty list; the count taken from the table rules that
        // out.
        Assert.Equal(order.Length, controls.Count);
        Assert.All(controls, c => Assert.Contains(c, reached));
    }

    [Fact]
    public void TabWalksTheOrderRoundAndShiftTabWalksItBack()
    {
        using var game = new GameHarness();
        Open(game, "Settings");
        var seen = new List<string?> { game.Focus };
        // With nine controls, nine presses come round to the first: the start and the presses give
        // ten names, ending on Music Slider again. Shift and Tab then cross the same seam
        // backwards to Back Button, the eleventh.
        for (var i = 0; i < 9; i++)
        {
            game.Key(InputKeys.Tab);
            seen.Add(game.Focus);
        }
        game.Host.Input.HoldKey(InputKeys.Shift);
        game.Key(InputKeys.Tab);
        seen.Add(game.Focus);

        Assert.Equal(new[] { "Music Slider", "Effects Slider", "Shake Slider", "Flash Slider", "Reduced Motion Button", "Full Screen Button", "Delete Button", "Online Button", "Back Button", "Music Slider", "Back Button" }, seen);
    }

    [Fact]
    public void AHeldArrowRepeatsAfterAPause()
    {
        using var game = new GameHarness();
        Open(game, "Settings");
        game.Host.Input.HoldKey(InputKeys.Down);
        game.Frames(1);
        Assert.Equal("Effects Slider", game.Focus);
        // Counted from the frame that took the press, 0.3 seconds must bring no repeat and 0.5
        // seconds exactly one. The next 0.12 bring another, so later repeats follow faster than
        // the first.
        game.Host.RealSeconds(0.3);
        Assert.Equal("Effects Slider", game.Focus);
        game.Host.RealSeconds(0.2);
        Assert.Equal("Shake Slider", game.Focus);
        game.Host.RealSeconds(0.12);
        Assert.Equal("Flash Slider", game.Focus);
    }

    [Fact]
    public void AControlAddedToAScreenJoinsItsOrderWhereItSits()
    {
        using var game = new GameHarness();
        Open(game, "Statistics");
        var root = game.Scene.FindPath(Root + "Statistics")!.Transform;
        // Created after the Back Button yet expected ahead of it, so the order must come from
        // where a control sits and not from when it was made.
        UiKit.Button(game.Scene, "Watch Button", root, UiKit.At(0.5f, 0.2f), UiKit.At(0f, 0f), UiKit.At(480f, 120f), "Watch", null);
        game.Frames(1);
        Assert.Equal(new[] { "Watch Button", "Back Button" }, game.FocusOrder);
    }

    [Fact]
    public void APressWithThePointerMovesTheFocusThere()
    {
        using var game = new GameHarness();
        game.Frames(2);
        Assert.Equal("Launch", game.Focus);
        var shop = game.Scene.FindPath(Root + "Start Menu/Shop Button")!;
        game.Host.Input.Press(Tavrin.Engine.UI.RectTransform.Of(shop).GetScreenRect().Center);
        game.Frames(1);
        // Read while the pointer is still down, so the press itself has to move the focus, not the
        // release.
        Assert.Equal("Shop Button", game.Focus);
        game.Host.Input.Release();
        game.Frames(2);
    }

    [Theory]
    [InlineData("Shop Button")]
    [InlineData("Settings Button")]
    [InlineData("Statistics Button")]
    [InlineData("Leaderboard Button")]
    public void BackFromAScreenPutsTheFocusOnTheButtonThatOpenedIt(string opener)
    {
        using var game = new GameHarness();
        game.Frames(2);
        Assert.Equal("Launch", game.Focus);
        game.Click(Root + "Start Menu/" + opener);
        game.Frames(10);
        // Without this check, a click that moved the focus but opened nothing could still meet the
        // last assertion.
        Assert.NotEqual("Start Menu", game.CurrentPanel);
        Settle(game, InputKeys.Escape, "Start Menu");
        Assert.Equal(opener, game.Focus);
    }

    [Fact]
    public void EscapeFromTheSettingsOfAPausedRunLandsOnTheirButton()
    {
        using var game = new GameHarness();
        Open(game, "Pause Menu");
        Assert.Equal("Resume Button", game.Focus);
        game.Key(InputKeys.Down);
        game.Key(InputKeys.Down);
        Assert.Equal("Settings Button", game.Focus);
        Settle(game, InputKeys.Enter, "Settings");
        Assert.Equal("Music Slider", game.Focus);
        Settle(game, InputKeys.Escape, "Pause Menu");
        Assert.Equal("Settings Button", game.Focus);
        // Resumed and paused again, the pause menu starts from the top.
        game.Key(InputKeys.Up);
        game.Key(InputKeys.Up);
        game.Key(InputKeys.Enter);
        Assert.Equal("Game Menu", game.CurrentPanel);
        game.Key(InputKeys.Escape);
        game.Frames(10);
        Assert.Equal("Resume Button", game.Focus);
    }

    /// <summary>Taps <paramref name="key"/>, lets the screen it brings come in, and checks it is <paramref name="screen"/>.</summary>
    private static void Settle(GameHarness game, InputKeys key, string screen)
    {
        game.Key(key);
        game.Frames(10);
        Assert.Equal(screen, game.CurrentPanel);
    }

    /// <summary>Brings up a screen the way play reaches it, and lets it settle.</summary>
    internal static void Open(GameHarness game, string screen)
    {
        // Two frames bring up the start menu with Launch focused, which is why a bare Enter below
        // starts a run.
        game.Frames(2);
        var manager = game.Find<PanelManager>();
        switch (screen)
        {
            case "Start Menu":
                break;
            case "Pause Menu":
                game.QuietSky();
                game.Key(InputKeys.Enter);
                game.Key(InputKeys.Escape);
                break;
            case "Continue Menu":
                game.QuietSky();
                game.Key(InputKeys.Enter);
                game.CrashShip();
                game.Host.Until(() => game.CurrentPanel == "Continue Menu", 600);
                break;
            // Reached by way of the continue menu: the ship crashes, the menu is waited for, and
            // the game is then ended by a direct call instead of the End Button.
            case "Death Menu":
                game.QuietSky();
                game.NoMissions();
                game.Key(InputKeys.Enter);
                game.CrashShip();
                game.Host.Until(() => game.CurrentPanel == "Continue Menu", 600);
                game.Find<ContinuePanel>().EndGame();
                break;
            default:
                // Shown straight through the panel manager, so no opening button takes part. A
                // name that is not in the scene fails here on the null.
                manager.ShowMenu(game.Scene.FindPath(Root + screen)!.GetComponent<Panel>()!);
                break;
        }
        // Once the screen has come in and its cards have looked at their missions.
        game.Frames(10);
        Assert.Equal(screen, game.CurrentPanel);
    }
}
