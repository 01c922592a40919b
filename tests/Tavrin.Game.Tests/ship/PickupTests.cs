/*
 * Checks how a pickup sets itself up when copied from a template, and that it removes itself when
 * its buff is already running. Template builds a bare pickup whose object name selects the buff.
 */
using System.Numerics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class PickupTests
{
    private static SceneObject Template(string name, int time)
    {
        var template = new SceneObject(name) { Tag = "Pickup" };
        template.AddComponent<Pickup>().Time = time;
        return template;
    }

    /// <summary>
    /// The upgrade adds two seconds a level: 3 + 2 x 2 = 7 for "Rapid". "Nothing" keeps its 4
    /// because its entry is removed.
    /// </summary>
    [Theory]
    [InlineData("Rapid", 3, 2, 7)]
    [InlineData("Shield", 5, 0, 5)]
    [InlineData("Nothing", 4, 3, 4)]
    public void APickupTakesItsBuffFromItsNameAndTwoSecondsPerUpgradeLevel(string name, int time, int level, int expected)
    {
        using var game = new GameHarness();
        // Must be set before the copy is made, since the time is read with no frame in between.
        Upgrades.active[name] = level;
        if (name == "Nothing")
        {
            Upgrades.active.Remove(name);
        }
        var copy = game.Scene.Instantiate(Template(name, time), Vector3.Zero, Quaternion.Identity);
        var pickup = copy.GetComponent<Pickup>()!;
        Assert.Equal(name, pickup.Name);
        Assert.Equal(expected, pickup.Time);
    }

    [Fact]
    public void APickupWhoseBuffIsRunningIsGoneAtTheEndOfTheFrame()
    {
        using var game = new GameHarness();
        var ship = game.Scene.CreateObject("Test Ship");
        var buffs = ship.AddComponent<ShipBuffs>();
        buffs.AddBuff("Big", 5);

        var running = game.Scene.Instantiate(Template("Big", 5), Vector3.Zero, Quaternion.Identity);
        // The control: its buff is not running, so it must survive the same frame.
        var other = game.Scene.Instantiate(Template("Triple", 5), Vector3.Zero, Quaternion.Identity);
        game.Frames(1);
        Assert.False(running.Exists);
        Assert.True(other.Exists);
    }
}
