using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Ui;

public class FlashInGameTests
{
    private static readonly Color Rest = new(0f, 1f, 0f, 0f);

    private static Image Overlay(GameHarness game) => game.Scene.FindFirst<FlashInGame>()!.GetComponent<Image>()!;

    private static float DistanceSquared(Color a, Color b) => (a.ToVector4() - b.ToVector4()).LengthSquared();

    [Fact]
    public void CollectingAPickupFlashesTheScreenGreenAndItFadesBackToRest()
    {
        using var game = new GameHarness();
        var ship = new ShipRig(game);
        ship.BeginRun();
        var template = game.World.Resources.Load<SceneObject>(PickupContent.TemplatePath + "Rapid")!;
        game.Scene.Instantiate(template, ship.Position, Quaternion.Identity);
        game.Frames(3);

        var overlay = Overlay(game);
        Assert.InRange(overlay.Color.A, 0.3f, 0.5f);
        Assert.False(overlay.PointerTarget);
        game.GameSeconds(3.0);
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
        Assert.Equal(FlashInGame.FlashColor.A * 0.9f, flashed.A, 5);
        game.Frames(30);
        Assert.Equal(flashed, Overlay(game).Color);

        game.World.Clock.TimeScale = 1f;
        game.Frames(5);
        Assert.True(Overlay(game).Color.A < flashed.A);
    }

    [Fact]
    public void TwoFlashesInQuickSuccessionRestartAtFullGreenAndEndTogetherAtRest()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var flash = game.Scene.FindFirst<FlashInGame>()!;
        flash.Flash("Rapid", 5);
        game.Frames(10);
        Assert.True(Overlay(game).Color.A < 0.3f);

        // The second flash starts again from full green (then takes its first step back toward rest).
        flash.Flash("Big", 5);
        Assert.Equal(FlashInGame.FlashColor.A * 0.9f, Overlay(game).Color.A, 5);
        game.GameSeconds(3.0);
        var settled = Overlay(game).Color;
        Assert.True(DistanceSquared(settled, Rest) < 1e-10f);
        game.Frames(10);
        Assert.Equal(settled, Overlay(game).Color);
    }
}
