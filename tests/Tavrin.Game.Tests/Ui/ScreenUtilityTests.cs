using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Ui;

public class ScreenUtilityTests
{
    [Fact]
    public void TheSafeAreaChildFollowsANotchedScreen()
    {
        using var game = new GameHarness();
        var raised = 0;
        CanvasHelper.OnResolutionOrOrientationChanged += () => raised++;
        var safeArea = RectTransform.Of(game.Scene.FindPath("Canvas/SafeArea")!);
        Assert.Equal(Vector2.Zero, safeArea.AnchorMin);
        Assert.Equal(Vector2.One, safeArea.AnchorMax);

        var screen = game.World.Screen;
        screen.Width = 1080;
        screen.Height = 2340;
        screen.SafeArea = new Rect(0, 80, 1080, 2180);
        game.Frames(1);
        Assert.Equal(0f, safeArea.AnchorMin.X, 5);
        Assert.Equal(80f / 2340f, safeArea.AnchorMin.Y, 5);
        Assert.Equal(1f, safeArea.AnchorMax.X, 5);
        Assert.Equal(2260f / 2340f, safeArea.AnchorMax.Y, 5);
        Assert.Equal(1, raised);
        // The menus now sit inside the safe area.
        Assert.Equal(new Rect(0, 80, 1080, 2180), safeArea.GetScreenRect());

        // A safe area that changes alone refits without the event; the flash canvas, with no such child, stays whole.
        screen.SafeArea = new Rect(60, 0, 960, 2340);
        game.Frames(1);
        Assert.Equal(60f / 1080f, safeArea.AnchorMin.X, 5);
        Assert.Equal(1, raised);
        Assert.Equal(new Rect(0, 0, 1080, 2340), RectTransform.Of(game.Scene.FindRoot("Pickup Flash")!.Transform.GetChild(0).SceneObject).GetScreenRect());
    }

    [Fact]
    public void ASpinnerTurnsFiveDegreesAFrameInGameTime()
    {
        using var game = new GameHarness();
        var spinner = game.Scene.CreateObject("Spinner", game.Scene.FindPath("Canvas/SafeArea")!.Transform);
        RectTransform.Of(spinner);
        spinner.AddComponent<RotateCircle>();
        float Angle()
        {
            var q = spinner.Transform.LocalRotation;
            return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        }
        game.Frames(1);
        var start = Angle();
        game.Frames(6);
        Assert.Equal(30f, Angle() - start, 2);
        game.Find<GameController>().Pause();
        game.Frames(6);
        Assert.Equal(30f, Angle() - start, 2);
    }
}
