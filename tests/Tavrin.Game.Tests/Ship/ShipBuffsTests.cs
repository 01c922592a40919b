/*
 * Checks how buffs on the ship count down, hold each other up and are cleared away. The tests call
 * AddBuff directly instead of collecting pickups, let game time pass and then read the active
 * buffs, their dials and the ship's child objects. Only the laser test begins a run; the others
 * work on the idle ship.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests;

public class ShipBuffsTests
{
    private static ShipBuffs TheShip(GameHarness game) =>
        game.Scene.FindRoot(ShipContent.ShipName)!.GetComponent<ShipBuffs>()!;

    /// <summary>
    /// First throws when no buff has that name, so a buff that is missing fails the test here.
    /// </summary>
    private static Buff Find(ShipBuffs buffs, string name) => buffs.Active.First(b => b.GetName() == name);

    [Fact]
    public void TheLaserFreezesOtherBuffsAndTheirDialsWhichCountDownAgainAfterwards()
    {
        using var game = new GameHarness();
        // A quiet run: no enemies come for the ship while the buffs are watched.
        game.Scene.FindRoot("Spawn Controller")!.SetActive(false);
        var ship = new ShipRig(game);
        ship.BeginRun();
        var buffs = ship.Buffs;
        buffs.AddBuff("Triple", 5);
        game.GameSeconds(1.0);
        var triple = Find(buffs, "Triple");
        var dial = triple.Slider!.GetComponent<Image>()!;
        Assert.InRange(triple.TimeRemaining, 3.95f, 4.05f);
        // About 4 of the 5 seconds are left. The comparison below is exact, because under the
        // laser not even one frame may be counted.
        var left = triple.TimeRemaining;
        var fill = dial.FillAmount;

        buffs.AddBuff("Laser", 5);
        game.GameSeconds(4.0);
        Assert.Equal(left, triple.TimeRemaining);
        Assert.Equal(fill, dial.FillAmount);

        // In all 5.1 s have now passed since the 5 s laser began, so Triple has lost about 0.1 s
        // of its 4. The next 4 s use up the rest.
        game.GameSeconds(1.1);
        Assert.False(buffs.Contains("Laser"));
        Assert.True(triple.TimeRemaining < left);
        Assert.True(dial.FillAmount < fill);
        game.GameSeconds(4.0);
        Assert.False(buffs.Contains("Triple"));
        Assert.False(triple.Slider!.Exists);
    }

    [Fact]
    public void TwoShieldBuffsKeepTheShieldUntilTheSecondEnds()
    {
        using var game = new GameHarness();
        var buffs = TheShip(game);
        var damage = buffs.GetComponent<ShipTakeDamage>()!;
        // The first shield would end at 2 s; the second, added at 1 s for 3 s, ends at 4 s. The
        // checks at 2.5 s and 4.5 s therefore find one buff and then none.
        buffs.AddBuff("Shield", 2);
        game.GameSeconds(1.0);
        buffs.AddBuff("Shield", 3);
        // One shield object, beside the ship's own exhaust.
        Assert.Equal(new[] { "Exhaust", ShipContent.LaunchRingName, "Shield(Clone)" }, buffs.Transform.Children.Select(c => c.SceneObject.Name).Order());
        Assert.False(damage.Enabled);

        game.GameSeconds(1.5);
        Assert.Single(buffs.Active);
        Assert.NotNull(buffs.Transform.Find("Shield(Clone)"));
        Assert.False(damage.Enabled);

        game.GameSeconds(2.0);
        Assert.Empty(buffs.Active);
        Assert.Null(buffs.Transform.Find("Shield(Clone)"));
        Assert.True(damage.Enabled);
    }

    [Fact]
    public void AShipBroughtBackHasNoBuffsNoShieldAndNoBeam()
    {
        using var game = new GameHarness();
        var buffs = TheShip(game);
        buffs.AddBuff("Shield", 5);
        buffs.AddBuff("Laser", 5);
        // The beam is a bare object made by hand, so the cleanup has to remove it although no
        // laser was fired.
        game.Scene.CreateObject("Laser(Clone)", buffs.Transform);
        game.Frames(2);

        buffs.SceneObject.SetActive(false);
        game.Frames(2);
        buffs.GetComponent<ShipTakeDamage>()!.GiveLife();
        game.Frames(1);

        Assert.Empty(buffs.Active);
        // Names are sorted before comparing, so the order of the children does not matter, but any
        // leftover child fails the test.
        Assert.Equal(new[] { "Exhaust", ShipContent.LaunchRingName }, buffs.Transform.Children.Select(c => c.SceneObject.Name).Order());
    }
}
