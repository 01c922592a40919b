/*
 * Plays the start, pause and resume of a run through a GameHarness with simulated taps and clicks.
 * Each test builds its own game, lets frames pass so the scene has started, acts, and then
 * compares the panel on show with GameController.GameRunning and the texts behind
 * UIControl.instance. Those two are static and not reached through the harness, so they are read
 * while the test's own game is alive. A run begins by a tap near the idle ship, and the tests also
 * cover what must not begin one: a menu control, a finger slid onto the ship, or another open
 * panel.
 */
using System.Numerics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Game.Tests.Run;

public class StartFlowTests
{
    /// <summary>
    /// The rows bracket the reach of a tap: 2.4 units begins a run, while 2.5 already counts as
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(2.4f, true)]
    [InlineData(2.5f, false)]
    [InlineData(4f, false)]
    public void ATapNearTheIdleShipBeginsARun(float distance, bool begins)
    {
        using var game = new GameHarness();
        game.Frames(2);
        // The factors 0.6 and 0.8 form a unit vector, so the tap lands exactly the given distance
        // away: 2.5 gives an offset of (1.5, 2.0), whose length is 2.5.
        var at = game.Ship.Transform.Position;
        // Off in both directions, so the distance is measured in the plane and not along one axis.
        game.TapWorld(new Vector2(at.X + distance * 0.6f, at.Y + distance * 0.8f));

        Assert.Equal(begins, GameController.GameRunning);
        Assert.Equal(begins ? "Game Menu" : "Start Menu", game.CurrentPanel);
        // Steering and the start flow exclude each other: in both outcomes one of the two
        // components is enabled and the other is not.
        Assert.Equal(begins, game.Ship.GetComponent<ShipMove>()!.Enabled);
        Assert.Equal(!begins, game.Ship.GetComponent<StartingShip>()!.Enabled);
        if (begins)
        {
            Assert.Equal("1", UIControl.instance!.Distance.Text);
            // The counter opens at 1, not 0, and climbs by five in the first game second.
            game.GameSeconds(1.0);
            Assert.Equal("6", UIControl.instance!.Distance.Text);
        }
    }

    [Fact]
    public void APressOnAStartMenuControlGoesToTheControlEvenInsideTheShipsRadius()
    {
        // Names are gathered in a separate game that is disposed before the loop, since every
        // control is then pressed in a fresh game: a press leaves the start menu, and the next
        // control could not be reached from there.
        List<string> controls;
        using (var probe = new GameHarness())
        {
            probe.Frames(2);
            controls = probe.Scene.FindPath("Canvas/SafeArea/Start Menu")!
                .GetComponentsInChildren<Engine.UI.Button>()
                // The launch frame around the ship is for the keys only: the pointer goes through it to the ship.
                .Where(b => b.TargetGraphic?.PointerTarget != false)
                // Daily begins a run, as it should (its own tests follow it).
                .Where(b => b.SceneObject.Name != "Daily Button")
                .Select(b => b.SceneObject.Name).ToList();
        }
        // Without this an empty list would skip the loop and leave the controls unchecked.
        Assert.NotEmpty(controls);
        var insideRadius = 0;
        foreach (var name in controls)
        {
            using var game = new GameHarness();
            // Once the menu has finished coming in.
            game.GameSeconds(2);
            var button = game.Scene.FindPath("Canvas/SafeArea/Start Menu/" + name)!;
            var rect = Engine.UI.RectTransform.Of(button).GetScreenRect();
            // The button's point nearest the ship, just inside its edge.
            var ship = game.ScreenPoint(new Vector2(game.Ship.Transform.Position.X, game.Ship.Transform.Position.Y));
            // Clamping picks the point of the rect closest to the ship, two pixels in from the
            // edge: a rect from 100 to 200 with the ship at 270 is pressed at 198. Math.Clamp
            // throws when the minimum exceeds the maximum, so a control must be at least four
            // pixels wide and high.
            var press = new Vector2(Math.Clamp(ship.X, rect.X + 2f, rect.XMax - 2f), Math.Clamp(ship.Y, rect.Y + 2f, rect.YMax - 2f));
            // The press is in pixels and TapRadius in world units, so the point is converted back
            // before the two are compared.
            var world = Camera.Main(game.World)!.ScreenToWorldPoint(new System.Numerics.Vector3(press, 10f));
            if (Vector2.Distance(new Vector2(world.X, world.Y), new Vector2(game.Ship.Transform.Position.X, game.Ship.Transform.Position.Y)) < StartingShip.TapRadius)
            {
                insideRadius++;
            }
            game.Tap(press);
            game.Frames(1);
            Assert.False(GameController.GameRunning, name + " started a run.");
            Assert.True(game.CurrentPanel != "Start Menu", name + " opened nothing.");
        }
        // The layout puts some controls within the ship's reach, which is what this guards.
        Assert.True(insideRadius > 0);
    }

    [Fact]
    public void HoldingTheFingerDownOnTheShipBeginsNothing()
    {
        using var game = new GameHarness();
        game.Frames(2);
        var ship = game.Ship.Transform.Position;
        // The finger goes down away from the ship and is then slid onto it by changing Position
        // alone, so no new press ever happens on the ship.
        game.Host.Input.Press(game.ScreenPoint(new Vector2(2.5f, 4f)));
        game.Frames(2);
        game.Host.Input.Position = game.ScreenPoint(new Vector2(ship.X, ship.Y));
        game.Frames(10);
        Assert.False(GameController.GameRunning);

        // Once the finger is lifted a normal start must work again, which shows that the held
        // finger left nothing blocked.
        game.Host.Input.Release();
        game.Frames(1);
        game.StartRun();
        Assert.True(GameController.GameRunning);
    }

    [Fact]
    public void AnotherMenuHidesTheIdleShipAndIgnoresTapsOnIt()
    {
        using var game = new GameHarness();
        game.Frames(2);
        var sprite = game.Ship.GetComponent<SpriteRenderer>()!;
        game.Click("Canvas/SafeArea/Start Menu/Statistics Button");
        game.Frames(1);
        Assert.Equal("Statistics", game.CurrentPanel);
        Assert.False(sprite.Enabled);

        // The call that begins a run from the start menu must have no effect while another panel
        // is open; the same call succeeds below once the start menu is back.
        game.StartRun();
        Assert.False(GameController.GameRunning);
        Assert.Equal("Statistics", game.CurrentPanel);

        game.Click("Canvas/SafeArea/Statistics/Back Button");
        game.Frames(1);
        Assert.Equal("Start Menu", game.CurrentPanel);
        Assert.True(sprite.Enabled);
        game.StartRun();
        Assert.True(GameController.GameRunning);
    }

    [Fact]
    public void PauseFreezesTheRunUntilResume()
    {
        using var game = new GameHarness();
        game.Frames(2);
        game.StartRun();
        game.Click(HudContent.PauseButtonPath);
        Assert.Equal("Pause Menu", game.CurrentPanel);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        var distance = UIControl.instance!.Distance.Text;
        // Frames still run during the pause. Only game time stands still, so the distance has to
        // stay the same through all 120 of them.
        game.Frames(120);
        Assert.Equal(distance, UIControl.instance!.Distance.Text);

        game.Click("Canvas/SafeArea/Pause Menu/Resume Button");
        Assert.Equal("Game Menu", game.CurrentPanel);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        game.GameSeconds(0.5);
        Assert.NotEqual(distance, UIControl.instance!.Distance.Text);
    }

    [Fact]
    public void OpeningAPanelSetsItsIsOpenEveryTime()
    {
        using var game = new GameHarness();
        game.Frames(2);
        var manager = game.Find<PanelManager>();
        var start = manager.CurrentPanel!;
        Assert.True(start.isOpen);
        // The flag is cleared by hand while the panel is still the current one, so ShowMenu fails
        // here if it returns early for a panel that is already showing.
        start.isOpen = false;
        manager.ShowMenu(start);
        Assert.True(start.isOpen);
        Assert.True(start.SceneObject.ActiveSelf);
    }
}
