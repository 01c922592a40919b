/*
 * Checks the radial dial that a Buff puts on the HUD: its fill, colour, icon, removal and place in
 * the row. A test starts a run through the harness, makes buffs directly or through the ship's
 * AddBuff, steps frames, and reads the dials back through Ring, Icon or Dials. Frame order
 * matters, because a tick only changes the drawn ring once the dial has had its first frame.
 */
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Ui;

public class BuffDialTests
{
    private static Image Ring(Buff buff) => buff.Slider!.GetComponent<Image>()!;

    /// <summary>
    /// The icon's image sits on the first child of the ring's object, so this depends on the child
    /// order of the dial.
    /// </summary>
    private static Image Icon(Buff buff) => buff.Slider!.Transform.GetChild(0).SceneObject.GetComponent<Image>()!;

    /// <summary>
    /// Keeps the order of the children under BuffTimers, which lets the tests match dials to buffs
    /// by position, and drops dials that have been destroyed.
    /// </summary>
    private static List<BuffRadialSlider> Dials() =>
        UIControl.instance!.BuffTimers!.Children
            .Select(c => c.SceneObject.GetComponent<BuffRadialSlider>()!)
            .Where(d => d.Exists)
            .ToList();

    [Theory]
    [InlineData(1f, 1f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(0.25f, 0.25f, 0.75f, 0.25f, 0f)]
    public void TheRingShowsTheTimeLeftFromGreenToRed(float left, float fill, float red, float green, float blue)
    {
        using var game = new GameHarness();
        game.Scene.FindFirst<GameController>()!.BeginGame();
        var buff = new Buff("Rapid", 4);
        game.Frames(1);

        // Turns the share left into elapsed time: 0.25 left ticks 4 * 0.75 = 3 seconds, so 1 of 4
        // remains, with fill 0.25, red 0.75 and green 0.25.
        buff.Tick(4 * (1 - left));

        Assert.Equal(fill, Ring(buff).FillAmount, 5);
        Assert.Equal(new Color(red, green, blue, 1f), Ring(buff).Color);
        Assert.Same(game.World.Resources.Load<Sprite>("Buff_NoGlow/Rapid"), Icon(buff).Sprite);
        Assert.True(buff.Slider!.Exists);
    }

    [Fact]
    public void ATickBeforeTheDialsFirstFrameOnlyRecords()
    {
        using var game = new GameHarness();
        game.Scene.FindFirst<GameController>()!.BeginGame();
        var buff = new Buff("Triple", 4);
        buff.Tick(1);
        Assert.Equal(1f, Ring(buff).FillAmount);
        Assert.Equal(Color.White, Ring(buff).Color);

        game.Frames(1);
        buff.Tick(1);
        // Both ticks count, the early one included: 4 - 1 - 1 leaves 2 of 4 seconds, hence half a
        // ring.
        Assert.Equal(0.5f, Ring(buff).FillAmount, 5);
    }

    [Fact]
    public void ADialMadeWhileTheLaserFiresShowsItsBuffFullFromItsFirstFrame()
    {
        using var game = new GameHarness();
        game.QuietSky();
        game.StartRun();
        var ship = game.Ship.GetComponent<ShipBuffs>()!;
        ship.AddBuff("Laser", 5);
        game.Frames(2);
        // The laser holds every other buff still, so the new buff's dial gets no tick for a while.
        ship.AddBuff("Rapid", 4);
        var rapid = ship.Active.Single(b => b.GetName() == "Rapid");
        game.Frames(3);
        // The full 4 seconds show that no tick reached the buff in those frames, so the green must
        // come from the dial itself.
        Assert.Equal(4f, rapid.TimeRemaining);
        Assert.Equal(1f, Ring(rapid).FillAmount);
        Assert.Equal(Color.Green, Ring(rapid).Color);
    }

    [Fact]
    public void ADialWithoutAnIconCountsDownWithAnEmptyIconAndGoesAtTheEnd()
    {
        using var game = new GameHarness();
        game.Scene.FindFirst<GameController>()!.BeginGame();
        var buff = new Buff("Mystery", 2);
        game.Frames(1);
        Assert.Null(Icon(buff).Sprite);
        Assert.False(Icon(buff).Enabled);

        buff.Tick(1);
        Assert.Equal(0.5f, Ring(buff).FillAmount, 5);
        // Uses up the last of the 2 seconds; the frame after it lets the removal take effect
        // before the check.
        buff.Tick(1);
        game.Frames(1);
        Assert.False(buff.Slider!.Exists);
    }

    [Fact]
    public void ADialGoesAtTheFirstTickAfterTheRunStops()
    {
        using var game = new GameHarness();
        game.Scene.FindFirst<GameController>()!.BeginGame();
        var buff = new Buff("Big", 5);
        game.Frames(1);
        // Stopping the run does not remove the dial by itself. The next tick does, although the
        // buff still has 4.9 of its 5 seconds.
        GameController.GameRunning = false;
        game.Frames(1);
        Assert.True(buff.Slider!.Exists);
        buff.Tick(0.1f);
        game.Frames(1);
        Assert.False(buff.Slider!.Exists);
    }

    [Fact]
    public void TheShipsDeathRemovesEveryDialAtOnce()
    {
        using var game = new GameHarness();
        var ship = new ShipRig(game);
        ship.BeginRun();
        ship.Buffs.AddBuff("Rapid", 9);
        ship.Buffs.AddBuff("Triple", 3);
        ship.Buffs.AddBuff("Big", 5);
        game.Frames(2);
        Assert.Equal(new[] { "Rapid", "Triple", "Big" }, Dials().Select(d => d.buff));

        // No frame is stepped between the hit and the checks, so the dials must be gone within the
        // hit itself.
        ship.HitWith("EnemyFire");
        Assert.False(ship.Ship.ActiveSelf);
        Assert.Empty(Dials());
    }

    [Fact]
    public void DialsStandInARowThatClosesUpAsTheyGo()
    {
        using var game = new GameHarness();
        var ship = new ShipRig(game);
        ship.BeginRun();
        ship.Buffs.AddBuff("Rapid", 1);
        ship.Buffs.AddBuff("Triple", 5);
        game.Frames(1);
        var x = Dials().Select(d => RectTransform.Of(d.SceneObject).AnchoredPosition.X).ToArray();
        Assert.True(x[0] < 0f && x[1] > 0f);
        // Two dials mirror each other around the row's centre at 0.
        Assert.Equal(-x[0], x[1], 3);

        // Long enough to end Rapid's 1 second but not Triple's 5, so the one dial left must move
        // to the centre.
        game.GameSeconds(1.1);
        var last = Assert.Single(Dials());
        Assert.Equal(0f, RectTransform.Of(last.SceneObject).AnchoredPosition.X, 3);
    }
}
