/*
 * Puts pickups into the real game scene and checks when the ship collects them and when they
 * vanish on their own. Template fetches a pickup by name, Drop instantiates a copy of it, and
 * TheShip finds the ShipBuffs that a collected buff lands in. A pickup settles its time while it
 * is being instantiated, so upgrade levels, template times and running buffs must be set before
 * Drop is called.
 */
using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class PickupTests
{
    /// <summary>
    /// Returns the loaded template itself and not a copy, so a change to its components shows in
    /// every later Drop of the same game.
    /// </summary>
    private static SceneObject Template(GameHarness game, string name) =>
        game.World.Resources.Load<SceneObject>(PickupContent.TemplatePath + name)!;

    private static SceneObject Drop(GameHarness game, string name, Vector3 at) =>
        game.Scene.Instantiate(Template(game, name), at, Quaternion.Identity);

    // The scene's own ship: a pickup asks the scene's buff holder whether its buff already runs.
    private static ShipBuffs TheShip(GameHarness game) =>
        game.Scene.FindRoot(ShipContent.ShipName)!.GetComponent<ShipBuffs>()!;

    [Fact]
    public void EveryPickupTemplateIsATaggedTriggerBodyNamedAfterItsBuff()
    {
        using var game = new GameHarness();
        var templates = PickupContent.Templates(game.World);
        // The sequences are compared in order, so the order of the templates is checked along with
        // their names.
        Assert.Equal(new[] { "Rapid", "Triple", "Big", "Shield" }, templates.Select(t => t.Name));
        foreach (var template in templates)
        {
            Assert.Equal("Pickup", template.Tag);
            Assert.NotNull(template.GetComponent<Collider>());
            Assert.NotNull(template.GetComponent<RigidBody>());
            Assert.NotNull(template.GetComponent<Pickup>()!.PickupEffect);
            // The template's name is also the key of its dial icon, so a renamed pickup needs an
            // icon of the same name.
            Assert.True(game.World.Resources.Contains(BuffRadialSlider.IconPath + template.Name));
        }
    }

    [Fact]
    public void APickupDroppedBesideTheViewGoesOnceItCanNeverBeSeen()
    {
        using var game = new GameHarness();
        game.QuietSky();
        // Enemies come in wider than the view; one killed out there drops a pickup no camera will ever show.
        var beside = Drop(game, "Rapid", new Vector3(Bounds.Get().X + 1.5f, 2f, 0f));
        var inView = Drop(game, "Big", new Vector3(0f, 4f, 0f));
        // Both fall 2 units a second. After 2 s they are at y = -2 and y = 0, level with the view,
        // and 20 s later they are far below its bottom edge at -5.
        beside.GetComponent<RigidBody>()!.Velocity = new Vector2(0f, -2f);
        inView.GetComponent<RigidBody>()!.Velocity = new Vector2(0f, -2f);
        game.GameSeconds(2);
        // Being out of sight is not enough to remove a pickup while it is still level with the
        // view.
        Assert.True(beside.Exists);
        Assert.True(inView.Exists);
        game.GameSeconds(20);
        Assert.False(beside.Exists);
        Assert.False(inView.Exists);
    }

    /// <summary>
    /// Each upgrade level adds two seconds: Rapid 3 + 2 x 2 = 7, Shield 5 + 0 = 5, Big 4 + 1 x 2 =
    /// 6.
    /// </summary>
    [Theory]
    [InlineData("Rapid", 3, 2, 7)]
    [InlineData("Shield", 5, 0, 5)]
    [InlineData("Big", 4, 1, 6)]
    public void TheShipCollectsABuffOfTheTimeLengthenedByItsUpgrade(string name, int time, int level, int expected)
    {
        using var game = new GameHarness();
        var got = new List<(string, int)>();
        Pickup.Got += (buff, seconds) => got.Add((buff, seconds));
        Upgrades.active[name] = level;
        Template(game, name).GetComponent<Pickup>()!.Time = time;
        var buffs = TheShip(game);

        var pickup = Drop(game, name, buffs.Transform.Position);
        Assert.Equal(name, pickup.GetComponent<Pickup>()!.Name);
        // No frame has passed yet, so the longer time is already fixed when Instantiate returns.
        Assert.Equal(expected, pickup.GetComponent<Pickup>()!.Time);
        game.Frames(3);

        Assert.False(pickup.Exists);
        Assert.Equal(new[] { (name, expected) }, got);
        var buff = Assert.Single(buffs.Active);
        Assert.Equal(name, buff.GetName());
        // The buff has been counting down since it was collected, at most three frames ago, hence
        // the margin of 0.1 s below the full time.
        Assert.InRange(buff.TimeRemaining, expected - 0.1f, expected);
        Assert.Single(game.Scene.Objects, o => o.Exists && o.Name == name + " Pickup Effect(Clone)");
    }

    [Fact]
    public void APickupWithoutAnUpgradeKeyGetsNoExtraTime()
    {
        using var game = new GameHarness();
        // The key is removed rather than set to 0, which covers the lookup that finds nothing; the
        // template's own 5 seconds must remain.
        Upgrades.active.Remove("Big");
        var pickup = Drop(game, "Big", new Vector3(0f, 3f, 0f));
        Assert.Equal(5, pickup.GetComponent<Pickup>()!.Time);
    }

    [Fact]
    public void APickupDroppedWhileItsBuffRunsIsGoneBeforeItCanBeCollected()
    {
        using var game = new GameHarness();
        var got = 0;
        Pickup.Got += (_, _) => got++;
        var buffs = TheShip(game);
        buffs.AddBuff("Big", 5);

        // This one lies right on the ship and would be collected if it lived, so a count of zero
        // proves that it went first. The Triple pickup survives because only a buff of the same
        // name rules a pickup out.
        var running = Drop(game, "Big", buffs.Transform.Position);
        var other = Drop(game, "Triple", new Vector3(0f, 3f, 0f));
        game.Frames(3);

        Assert.False(running.Exists);
        Assert.True(other.Exists);
        Assert.Equal(0, got);
        Assert.Single(buffs.Active);
    }

    [Fact]
    public void TheShieldObjectDoesNotCollect()
    {
        using var game = new GameHarness();
        var got = 0;
        Pickup.Got += (_, _) => got++;
        // Carries the Player tag and overlaps the pickup at the origin, so neither the tag nor the
        // contact may be enough to collect it.
        var shield = game.Scene.CreateObject("Shield(Clone)");
        shield.Tag = "Player";
        shield.AddComponent<CircleCollider>().Radius = 0.6f;

        var pickup = Drop(game, "Rapid", Vector3.Zero);
        game.Frames(3);

        Assert.True(pickup.Exists);
        Assert.Equal(0, got);
    }
}
