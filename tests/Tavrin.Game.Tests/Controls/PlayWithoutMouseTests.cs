/*
 * Plays whole flows of the game, from launch to the death menu, the shop, the settings and the
 * leaderboard, without a pointer. The theories run once for each Device, a set of delegates that
 * turns an intent such as press, back or move into that device's own input, so one test body
 * serves keyboard and pad. Movement goes from control to control, and game.Focus names the one
 * selected; checking it before a press proves which control the press will reach. The steps within
 * a test build on each other, as each starts on the panel and focus the last one left. The two
 * name tests differ by device, because a keyboard types letters while a pad spells them.
 */
using System.Numerics;
using Tavrin.Engine.Input;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Controls;

/// <summary>Everything a player does, with the keyboard alone and with a gamepad alone: no pointer event at all.</summary>
public class PlayWithoutMouseTests
{
    /// <summary>
    /// Prefix of the scene paths of the menu panels; the missions' progress view is looked up
    /// directly under Canvas instead.
    /// </summary>
    private const string Root = "Canvas/SafeArea/";

    /// <summary>The keys a player uses, once for a keyboard and once for a pad.</summary>
    public sealed record Device(string Name, Action<GameHarness> Press, Action<GameHarness> Back, Action<GameHarness> Pause,
        Action<GameHarness, string> Move, Action<GameHarness, bool> HoldRight, Action<GameHarness> Laser)
    {
        /// <summary>
        /// A record's generated text would list all the delegates too; the name alone is enough to
        /// tell the cases apart.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Move takes "up", "down" or "left" and treats any other word as right, so a misspelt
    /// direction moves right instead of failing. Steering holds D while menus use the arrows, so
    /// both sets of keys get used.
    /// </summary>
    private static readonly Device Keyboard = new("keyboard",
        g => g.Key(InputKeys.Enter),
        g => g.Key(InputKeys.Escape),
        g => g.Key(InputKeys.P),
        (g, way) => g.Key(way switch { "up" => InputKeys.Up, "down" => InputKeys.Down, "left" => InputKeys.Left, _ => InputKeys.Right }),
        (g, on) => { if (on) g.Host.Input.HoldKey(InputKeys.D); else g.Host.Input.ReleaseKey(InputKeys.D); },
        g => g.Key(InputKeys.Space));

    /// <summary>
    /// A serves as both press and laser: in a menu it activates the selected control, in a run it
    /// fires. HoldRight also connects the pad, and letting go centres the stick but leaves the pad
    /// connected.
    /// </summary>
    private static readonly Device Gamepad = new("gamepad",
        g => g.Pad(PadButtons.A),
        g => g.Pad(PadButtons.B),
        g => g.Pad(PadButtons.Start),
        (g, way) => g.Pad(way switch { "up" => PadButtons.DpadUp, "down" => PadButtons.DpadDown, "left" => PadButtons.DpadLeft, _ => PadButtons.DpadRight }),
        (g, on) => { g.Host.Input.PadConnected = true; g.Host.Input.LeftStick = on ? new Vector2(1f, 0f) : Vector2.Zero; },
        g => g.Pad(PadButtons.A));

    /// <summary>
    /// Hands out the two static instances themselves, which is what lets the tests ask whether
    /// device == Gamepad.
    /// </summary>
    public static TheoryData<Device> Devices => new() { Keyboard, Gamepad };

    [Theory]
    [MemberData(nameof(Devices))]
    public void ARunFromLaunchToTheDeathMenuAndBack(Device device)
    {
        using var game = new GameHarness();
        // Set before the first frame, so the keyboard case runs with no pad connected and the pad
        // case does not plug one in halfway.
        game.Host.Input.PadConnected = device == Gamepad;
        game.QuietSky();
        game.Frames(2);
        Assert.Equal("Launch", game.Focus);
        device.Press(game);
        Assert.True(GameController.GameRunning);
        Assert.Null(game.Focus);

        // Steering: a second of full right carries the ship to the edge of the play area, and the camera after it.
        device.HoldRight(game, true);
        game.GameSeconds(1);
        device.HoldRight(game, false);
        // The camera trails the ship, so both get time to settle after the input ends.
        game.Frames(30);
        var ship = game.Ship.Transform.Position;
        Assert.Equal(ShipRig.ExtentX, ship.X, 2);
        Assert.True(Tavrin.Engine.Rendering.Camera.Main(game.World)!.Transform.Position.X > 0.5f);

        // Pausing and resuming: the back key, then the pause key, each way.
        device.Back(game);
        Assert.Equal("Pause Menu", game.CurrentPanel);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        device.Back(game);
        Assert.Equal("Game Menu", game.CurrentPanel);
        device.Pause(game);
        Assert.Equal("Pause Menu", game.CurrentPanel);
        device.Pause(game);
        Assert.Equal("Game Menu", game.CurrentPanel);
        Assert.Equal(1f, game.World.Clock.TimeScale);

        // The laser: refused without a charge, with the same line as the double tap; fired with one.
        device.Laser(game);
        Assert.Contains(game.Scene.FindPath(Root + "Game Menu/Messages")!.GetComponentsInChildren<Label>(), l => l.Text == "You don't have any lasers");
        // One charge exactly, so the count of zero below shows that the shot used it and that the
        // refused attempt before it took nothing.
        Upgrades.Amend("Laser", 1);
        device.Laser(game);
        Assert.NotNull(game.Ship.Transform.Find("Laser(Clone)"));
        Assert.Equal(0, Upgrades.Get("Laser"));

        // The continue offer: pay with coins, then on the second destruction give up.
        Coins.Set(ContinueMenuContent.Price);
        game.CrashShip();
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Continue Menu", 600));
        // The panel becomes current before its focus is checked; two frames let the selection land
        // on its first control.
        game.Frames(2);
        Assert.Equal("Advert Button", game.Focus);
        device.Move(game, "down");
        Assert.Equal("Coins Button", game.Focus);
        device.Press(game);
        Assert.Equal("Game Menu", game.CurrentPanel);
        Assert.True(game.Ship.ActiveSelf);
        Assert.Equal(0, Coins.Get());

        // Past the blinking spell of a new life.
        game.GameSeconds(4);
        game.CrashShip();
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Continue Menu", 600));
        game.Frames(2);
        // The offer opens on Advert Button again, so the first step down reaches Coins Button and
        // the second End Button.
        device.Move(game, "down");
        device.Move(game, "down");
        Assert.Equal("End Button", game.Focus);
        device.Press(game);
        Assert.False(GameController.GameRunning);
        // The missions' look at how far they came (the run travelled, so the travel mission moved) takes no focus,
        // and the back key cuts it short.
        Assert.NotNull(game.Scene.FindPath("Canvas/" + MissionsContent.ProgressViewName + "(Clone)"));
        Assert.Null(game.Focus);
        device.Back(game);
        Assert.Equal("Death Menu", game.CurrentPanel);
        game.Frames(2);
        Assert.Equal("Retry Button", game.Focus);
        device.Move(game, "down");
        Assert.Equal("Back Button", game.Focus);
        device.Press(game);
        Assert.Equal("Start Menu", game.CurrentPanel);
        Assert.Equal("Launch", game.Focus);

        // Back on the start menu, the back key does nothing.
        device.Back(game);
        Assert.Equal("Start Menu", game.CurrentPanel);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheAdvertIsWatchedOrSkippedWithoutThePointer(Device device)
    {
        using var game = new GameHarness();
        game.Host.Input.PadConnected = device == Gamepad;
        game.QuietSky();
        game.Frames(2);
        // Launch has the focus on the start menu, so this press begins the run.
        device.Press(game);
        game.CrashShip();
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Continue Menu", 600));
        game.Frames(2);
        // Advert Button is what the continue offer selects first. Pressing it suspends the world
        // while the advert shows, and the back key must lift that again.
        device.Press(game);
        Assert.True(game.World.Suspended);
        device.Back(game);
        Assert.False(game.World.Suspended);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void AShopPurchase(Device device)
    {
        using var game = new GameHarness();
        // Plenty for two purchases, so neither can be refused for lack of coins.
        Coins.Set(100_000);
        game.Frames(2);
        device.Move(game, "down");
        device.Move(game, "down");
        device.Move(game, "right");
        Assert.Equal("Shop Button", game.Focus);
        device.Press(game);
        Assert.Equal("Shop", game.CurrentPanel);
        // Checked by its full path because the name Purchase Button does not say which item it
        // belongs to.
        Assert.Equal(Root + "Shop/Laser Item/Purchase Button", Path(UISystem.Of(game.World).Selected!));
        device.Press(game);
        Assert.Equal(1, Upgrades.Get("Laser"));
        Assert.True(Coins.Get() < 100_000);
        // One step down leads from the laser's button to the one that buys Rapid.
        device.Move(game, "down");
        device.Press(game);
        Assert.Equal(1, Upgrades.Get("Rapid"));
        device.Back(game);
        Assert.Equal("Start Menu", game.CurrentPanel);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheSettingsLevelsAndFullScreen(Device device)
    {
        using var game = new GameHarness();
        game.Frames(2);
        device.Move(game, "up");
        Assert.Equal("Daily Button", game.Focus);
        device.Move(game, "up");
        Assert.Equal("Settings Button", game.Focus);
        device.Press(game);
        Assert.Equal("Settings", game.CurrentPanel);
        Assert.Equal("Music Slider", game.Focus);
        device.Move(game, "left");
        device.Move(game, "left");
        // Each step left takes off 0.1, so two steps from 1 give 0.8. The fallback of 1 cannot
        // hide a missing save, since it would fail this check.
        Assert.Equal(0.8f, game.World.Preferences.GetFloat("Music", 1f), 3);
        device.Move(game, "down");
        device.Move(game, "left");
        Assert.Equal(0.9f, game.World.Preferences.GetFloat("SFX", 1f), 3);
        // Four steps down lead from the SFX slider to Full Screen Button; a control added or
        // removed between them changes this count.
        foreach (var _ in Enumerable.Range(0, 4))
        {
            device.Move(game, "down");
        }
        Assert.Equal("Full Screen Button", game.Focus);
        device.Press(game);
        Assert.True(game.World.Screen.FullScreen);
        Assert.Equal(FullScreenSwitch.OnText, game.Scene.FindPath(Root + "Settings/Full Screen Button/Caption")!.GetComponent<Label>()!.Text);
        device.Back(game);
        Assert.Equal("Start Menu", game.CurrentPanel);
    }

    [Fact]
    public void ALeaderboardNameTypedOnTheKeyboard()
    {
        using var game = new GameHarness();
        game.SignIn();
        var field = OpenNameField(game, Keyboard);
        game.Key(InputKeys.Enter);
        Assert.True(field.IsFocused);
        game.Host.Input.Type("Ada P");
        game.Key(InputKeys.Escape);
        // Escape ends the edit: the screen stays, the name is kept.
        Assert.False(field.IsFocused);
        Assert.Equal("Leaderboard", game.CurrentPanel);
        Assert.Equal("Ada P", game.World.Preferences.GetString(DatabaseManager.PlayerNameKey));
        // The first Escape was spent on ending the edit; only this one reaches the screen and
        // closes it.
        game.Key(InputKeys.Escape);
        Assert.Equal("Start Menu", game.CurrentPanel);
    }

    [Fact]
    public void ALeaderboardNameSpelledWithTheDpad()
    {
        using var game = new GameHarness();
        game.SignIn();
        var field = OpenNameField(game, Gamepad);
        game.Pad(PadButtons.A);
        Assert.True(field.IsFocused);
        // Down steps a new letter from A to B; right adds another A; up from A wraps to the last letter; left
        // takes it away again and right adds a fresh A.
        foreach (var b in new[] { PadButtons.DpadDown, PadButtons.DpadDown, PadButtons.DpadRight, PadButtons.DpadUp, PadButtons.DpadLeft, PadButtons.DpadRight })
        {
            game.Pad(b);
        }
        // Press by press the field reads A, B, BA, B with the last letter, B, and BA again.
        Assert.Equal("BA", field.Text);
        game.Pad(PadButtons.A);
        Assert.False(field.IsFocused);
        Assert.Equal("BA", game.World.Preferences.GetString(DatabaseManager.PlayerNameKey));
        game.Pad(PadButtons.B);
        Assert.Equal("Start Menu", game.CurrentPanel);
    }

    /// <summary>
    /// Walks from the start menu to the name field and leaves it selected, so the caller's next
    /// press starts the edit. Sign in before calling it, as both callers do.
    /// </summary>
    private static InputField OpenNameField(GameHarness game, Device device)
    {
        game.Frames(2);
        device.Move(game, "down");
        device.Move(game, "right");
        Assert.Equal("Leaderboard Button", game.Focus);
        device.Press(game);
        Assert.Equal("Leaderboard", game.CurrentPanel);
        Assert.Equal("Name Field", game.Focus);
        var field = game.Scene.FindPath(Root + "Leaderboard/Name Field")!.GetComponent<InputField>()!;
        // Emptied so that the text checked later comes from the test's own input alone.
        field.Text = "";
        return field;
    }

    /// <summary>
    /// Builds the scene path of a control by climbing its parents to the root and putting each name
    /// in front, as in Canvas/SafeArea/Shop/Laser Item/Purchase Button.
    /// </summary>
    private static string Path(Selectable control)
    {
        var names = new List<string>();
        for (var t = control.Transform; t is not null; t = t.Parent)
        {
            names.Insert(0, t.SceneObject.Name);
        }
        return string.Join("/", names);
    }
}
