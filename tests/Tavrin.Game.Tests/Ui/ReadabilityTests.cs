/*
 * Checks that what the player must tell apart on screen really differs, in colour, movement or
 * layout. Each test starts its own GameHarness, runs some frames, then reads colours, scales and
 * rectangles from the live objects or from the templates they are copied from. The two colour
 * tests measure with Distance and demand more than 0.3 between colours. Both first assert a least
 * number of things found, because a search that came back empty would otherwise pass with nothing
 * compared.
 */
using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Ui;

public class ReadabilityTests
{
    /// <summary>
    /// Treats red, green and blue as a point in space and leaves alpha out, so two colours that
    /// differ only in opacity are 0 apart. A gap of 0.2 in all three channels gives about 0.35 and
    /// passes the 0.3 used here; the same gap in one channel alone does not.
    /// </summary>
    private static float Distance(Color a, Color b) => Vector3.Distance(new(a.R, a.G, a.B), new(b.R, b.G, b.B));

    /// <summary>Every colour an enemy, its parts or its shots are drawn in.</summary>
    private static List<(string Name, Color Color)> EnemyColours(GameHarness game)
    {
        var colours = new List<(string, Color)>();
        var spawner = game.Find<SpawnController>();
        // A list of its own, since shots are added to it while the spawner's enemies are being
        // walked.
        var templates = new List<SceneObject>(spawner.Enemies);
        foreach (var enemy in spawner.Enemies)
        {
            // Inactive guns count too, as a template's parts may be switched off until the enemy
            // uses them. A shot shared by two guns is listed twice, which only repeats a
            // comparison.
            foreach (var gun in enemy.GetComponentsInChildren<EnemyShoot>(includeInactive: true))
            {
                if (gun.Bullet is not null)
                {
                    templates.Add(gun.Bullet);
                }
            }
        }
        foreach (var template in templates)
        {
            foreach (var renderer in template.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                // The pair of names tells a failing test which part of which template has the
                // colour.
                colours.Add((template.Name + "/" + renderer.Name, renderer.Color));
            }
        }
        return colours;
    }

    [Fact]
    public void NoButtonThatCanBePressedLooksDisabled()
    {
        using var game = new GameHarness();
        game.Frames(1);
        // The missions template is added by hand so that its buttons are searched along with those
        // of the scene's objects. Distinct then keeps one entry for a button reached through more
        // than one object.
        var templates = new[] { game.Find<PanelManager>().MissionsTemplate! };
        var buttons = game.Scene.Objects.Concat(templates)
            .SelectMany(o => o.GetComponentsInChildren<Button>(includeInactive: true))
            .Distinct()
            .Where(b => b.CaptionGraphic is Label)
            .ToList();
        // Guards the loop below: if the search found few or no buttons, the test would prove
        // little and still pass.
        Assert.True(buttons.Count > 20);
        foreach (var button in buttons)
        {
            var caption = (Label)button.CaptionGraphic!;
            Assert.True(Distance(caption.Color, button.CaptionDisabledColor) > 0.3f,
                $"\"{caption.Text}\" ({button.Name}) is drawn nearly as a disabled caption is.");
        }
    }

    [Fact]
    public void TheShipsBigShotIsDrawnInAColourNoEnemyOrEnemyShotHas()
    {
        using var game = new GameHarness();
        game.Frames(1);
        // Read from the template the ship's gun holds, so no shot has to be fired.
        var big = game.Ship.GetComponent<ShipShoot>()!.bigBullet!.GetComponent<SpriteRenderer>()!.Color;
        var colours = EnemyColours(game);
        Assert.True(colours.Count > 10);
        foreach (var (name, colour) in colours)
        {
            Assert.True(Distance(big, colour) > 0.3f, $"{name} is drawn in nearly the big shot's colour");
        }
    }

    [Fact]
    public void APickupCarriesARingThatBeatsOutFromItAndHoldsWhilePaused()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var template = game.World.Resources.Load<SceneObject>(PickupContent.TemplatePath + "Shield")!;
        var pickup = game.Scene.Instantiate(template, new Vector3(0f, 2f, 0f), Quaternion.Identity);
        // Stops the pickup's own motion, so it stays where it was placed while the frames below
        // run.
        pickup.GetComponent<Tavrin.Engine.Physics.RigidBody>()!.Velocity = Vector2.Zero;
        var pulse = pickup.Transform.Find("Pulse")!;
        var ring = pulse.SceneObject.GetComponent<SpriteRenderer>()!;
        var beat = pulse.SceneObject.GetComponent<PulseRing>()!;

        var scales = new List<float>();
        var alphas = new List<float>();
        // One scale and one alpha are taken per frame, so the same index in both lists means the
        // same moment. The check on the widest ring depends on that.
        for (var i = 0; i < 60; i++)
        {
            game.Frames(1);
            scales.Add(pulse.LocalScale.X);
            alphas.Add(ring.Color.A);
        }
        // Over a second the ring swells from its resting size to well past the pickup and starts again.
        Assert.True(scales.Min() < 1.15f);
        Assert.True(scales.Max() > 1.5f);
        // The two bounds together prove that the ring really fades: a constant alpha could not be
        // both above 0.6 and below 0.15.
        Assert.True(alphas.Max() > 0.6f);
        Assert.True(alphas.Min() < 0.15f);
        // The widest ring is the faintest.
        var widest = scales.IndexOf(scales.Max());
        Assert.True(alphas[widest] < 0.2f);

        // Frames still run at time scale 0, but no game time passes, so an unchanged scale shows
        // that the pulse follows game time and not the frame count.
        game.World.Clock.TimeScale = 0f;
        var held = pulse.LocalScale;
        game.Frames(20);
        Assert.Equal(held, pulse.LocalScale);
        Assert.InRange(beat.Phase, 0f, 1f);
    }

    [Fact]
    public void TheCountersSitOnADarkBandAcrossTheTopOfTheRun()
    {
        using var game = new GameHarness();
        game.Frames(2);
        game.StartRun();
        game.Frames(30);
        var band = game.Scene.FindPath("Canvas/SafeArea/Game Menu/Counter Band")!;
        var image = band.GetComponent<Image>()!;
        // The band must not take presses meant for what lies beneath it.
        Assert.False(image.PointerTarget);
        // Dark means the three channels add up to less than 0.2: 0.05 in each passes, 0.1 in each
        // does not.
        Assert.True(image.Color.A > 0.6f && image.Color.R + image.Color.G + image.Color.B < 0.2f);
        var area = RectTransform.Of(band).GetScreenRect();
        // Precision 0 compares the widths as rounded to whole units.
        Assert.Equal(game.World.Screen.Width, area.Width, 0);
        foreach (var counter in new[] { "Distance", "Destroyed", "Coins", "Laser" })
        {
            var label = RectTransform.Of(game.Scene.FindPath($"Canvas/SafeArea/Game Menu/{counter} Counter/{counter}")!).GetScreenRect();
            // Only the vertical extent is compared, with half a unit of slack at either edge for
            // rounding in the layout.
            Assert.True(label.Y >= area.Y - 0.5f && label.Y + label.Height <= area.Y + area.Height + 0.5f, counter);
        }
        // The band draws before (under) the counters.
        var children = band.Transform.Parent!;
        // Sibling indices can be compared only under one parent, so the counter is looked up from
        // the band's own parent.
        Assert.True(band.Transform.SiblingIndex < children.Find("Distance Counter")!.SiblingIndex);
    }
}
