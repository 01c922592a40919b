using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Ui;

public class FlashInGameTests
{
    private static readonly Color Rest = BuffHudContent.FlashRestColor;

    private static Image Overlay(GameHarness game) => game.Scene.FindFirst<FlashInGame>()!.GetComponent<Image>()!;

    private static float DistanceSquared(Color a, Color b) => (a.ToVector4() - b.ToVector4()).LengthSquared();

    // A flash shows its colour, then takes its first step back toward rest in the same call.
    private const float FirstStep = 0.75f;

    [Fact]
    public void CollectingAPickupFlashesFaintlyInItsBuffsColourAndIsGoneQuickly()
    {
        using var game = new GameHarness();
        var ship = new ShipRig(game);
        ship.BeginRun();
        var template = game.World.Resources.Load<SceneObject>(PickupContent.TemplatePath + "Triple")!;
        game.Scene.Instantiate(template, ship.Position, Quaternion.Identity);
        var overlay = Overlay(game);
        var brightest = 0f;
        var tint = Color.Clear;
        for (var i = 0; i < 4; i++)
        {
            game.Frames(1);
            if (overlay.Color.A > brightest)
            {
                brightest = overlay.Color.A;
                tint = overlay.Color;
            }
        }
        Assert.InRange(brightest, 0.1f, FlashInGame.FlashAlpha);
        // Magenta like the "Triple" pickup, not the green every pickup used to flash.
        var triple = PickupContent.BuffColors["Triple"];
        Assert.True(tint.R > tint.G && tint.B > tint.G);
        Assert.Equal(triple.R, tint.R, 1);
        Assert.False(overlay.PointerTarget);

        // A quarter of a second later it can no longer be seen, and it is at rest within a second.
        game.GameSeconds(0.25);
        Assert.True(overlay.Color.A < 0.01f);
        game.GameSeconds(0.75);
        Assert.True(DistanceSquared(overlay.Color, Rest) < 1e-10f);
    }

    [Fact]
    public void AFlashHoldsWhileTheGameIsPaused()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var flash = game.Scene.FindFirst<FlashInGame>()!;
        game.World.Clock.TimeScale = 0f;
        flash.Flash("Shield", 5);
        var flashed = Overlay(game).Color;
        Assert.Equal(FlashInGame.FlashAlpha * FirstStep, flashed.A, 5);
        game.Frames(30);
        Assert.Equal(flashed, Overlay(game).Color);

        game.World.Clock.TimeScale = 1f;
        game.Frames(5);
        Assert.True(Overlay(game).Color.A < flashed.A);
    }

    [Fact]
    public void ALaterFlashRestartsAtFullStrengthAndBothEndTogetherAtRest()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var flash = game.Scene.FindFirst<FlashInGame>()!;
        flash.Flash("Rapid", 5);
        game.Frames(10);
        Assert.True(Overlay(game).Color.A < 0.05f);

        flash.Flash("Big", 5);
        Assert.Equal(FlashInGame.FlashAlpha * FirstStep, Overlay(game).Color.A, 5);
        game.GameSeconds(1.0);
        var settled = Overlay(game).Color;
        Assert.True(DistanceSquared(settled, Rest) < 1e-10f);
        game.Frames(10);
        Assert.Equal(settled, Overlay(game).Color);
    }

    [Theory]
    // Three in a second pass, the fourth does not; one second after the first, room opens again.
    [InlineData(new[] { 0.0, 0.1, 0.2, 0.3 }, new[] { true, true, true, false })]
    [InlineData(new[] { 0.0, 0.1, 0.2, 1.0, 1.05, 1.1 }, new[] { true, true, true, true, false, true })]
    // A refused flash does not count, so it does not push the next one back.
    [InlineData(new[] { 0.0, 0.0, 0.0, 0.0, 0.5, 1.0, 1.0 }, new[] { true, true, true, false, false, true, true })]
    [InlineData(new[] { 0.0, 0.4, 0.8, 1.2, 1.6, 2.0 }, new[] { true, true, true, true, true, true })]
    public void NoMoreThanThreeFlashesPassInAnySecond(double[] times, bool[] allowed)
    {
        var limiter = new FlashLimiter();
        Assert.Equal(allowed, times.Select(limiter.TryFlash).ToArray());
    }

    [Fact]
    public void PickupsInAStreamFlashAtMostThreeTimesInAnySecond()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var flash = game.Scene.FindFirst<FlashInGame>()!;
        var starts = new List<double>();
        for (var frame = 0; frame < 180; frame++)
        {
            var before = Overlay(game).Color.A;
            // A pickup every fifth frame: twelve a second.
            if (frame % 5 == 0)
            {
                flash.Flash("Rapid", 5);
            }
            if (Overlay(game).Color.A > before + 0.05f)
            {
                starts.Add(game.World.Clock.RealTimePrecise);
            }
            game.Frames(1);
        }
        Assert.InRange(starts.Count, 6, 9);
        for (var i = FlashLimiter.MaxPerSecond; i < starts.Count; i++)
        {
            Assert.True(starts[i] - starts[i - FlashLimiter.MaxPerSecond] >= 1.0 - 1e-9);
        }
    }
}
