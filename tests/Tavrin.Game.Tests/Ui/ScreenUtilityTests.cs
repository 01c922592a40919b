/*
 * Exercises small screen behaviours through a running game: the safe area's anchors, a spinner's
 * turn rate, the ring around the ship and an animation replayed by a tap. The tests change the
 * screen, the clock or the input through GameHarness, let frames or game seconds pass, and then
 * read transforms and animator state. Since the components react as frames run, a value read
 * before the harness has stepped may still be the old one.
 */
using System.Numerics;
using Tavrin.Engine.Animation;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Ui;

public class ScreenUtilityTests
{
    [Fact]
    public void TheSafeAreaChildFollowsANotchedScreen()
    {
        using var game = new GameHarness();
        var raised = 0;
        // Counts how often the event is raised, so the test can tell a change of resolution from a
        // change of safe area alone.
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
        // Anchors are fractions of the screen: the bottom edge is 80 / 2340, about 0.034, and the
        // top edge is (80 + 2180) / 2340, about 0.966.
        Assert.Equal(80f / 2340f, safeArea.AnchorMin.Y, 5);
        Assert.Equal(1f, safeArea.AnchorMax.X, 5);
        Assert.Equal(2260f / 2340f, safeArea.AnchorMax.Y, 5);
        // Width, height and safe area all changed before the one frame ran, and that makes a
        // single event.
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
        // For a turn about z the quaternion holds the sine of half the angle in Z and the cosine
        // in W, so twice their arctangent is the angle, here in degrees.
        float Angle()
        {
            var q = spinner.Transform.LocalRotation;
            return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        }
        game.Frames(1);
        // Measured after a first frame, so only the six frames that follow count: 6 x 5 = 30
        // degrees.
        var start = Angle();
        game.Frames(6);
        Assert.Equal(30f, Angle() - start, 2);
        game.Find<GameController>().Pause();
        game.Frames(6);
        Assert.Equal(30f, Angle() - start, 2);
    }

    [Fact]
    public void TappingTheShipClosesItsRingInAgain()
    {
        using var game = new GameHarness();
        game.QuietSky();
        var ring = game.Ship.Transform.Find(ShipContent.LaunchRingName)!;
        // The ring closes in once as the ship appears, then rests out of sight.
        game.Frames(1);
        Assert.True(ring.LocalScale.X > 1f);
        game.GameSeconds(1);
        Assert.Equal(0f, ring.LocalScale.X);

        game.StartRun();
        Assert.True(GameController.GameRunning);
        Assert.True(ring.LocalScale.X > 1f);
        game.GameSeconds(1);
        Assert.Equal(0f, ring.LocalScale.Y);
        // The ship's place is read just before the tap, so the tap lands on it wherever it has
        // moved to.
        var at = game.Ship.Transform.Position;
        game.TapWorld(new Vector2(at.X, at.Y));
        Assert.True(ring.LocalScale.Y > 1f);
    }

    [Fact]
    public void ATapReplaysAFinishedAnimation()
    {
        using var game = new GameHarness();
        var badge = game.Scene.CreateObject("Badge");
        badge.Transform.Position = new Vector3(2f, 3f, 0f);
        // Gives the tap something to hit: a circle of radius 0.5 around the badge's centre.
        badge.AddComponent<CircleCollider>().Radius = 0.5f;
        var controller = new AnimatorController();
        controller.BaseLayer.DefaultState = controller.BaseLayer.AddState("Pulse",
            new AnimationClip("Pulse").Linear("", AnimatedProperty.ScaleX, 0f, 1.2f, 0.5f, 1f));
        var animator = badge.AddComponent<Animator>();
        animator.Controller = controller;
        badge.AddComponent<PlayAnimationOnClick>();
        // The last key is at 0.5 s, so one second carries the clip past its end.
        game.GameSeconds(1.0);
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime >= 1f);

        game.TapWorld(new Vector2(2f, 3f));
        Assert.Equal(0, game.World.ExceptionCount);
        // Near zero means the clip has restarted; 0.2 of a half-second clip leaves 0.1 s for the
        // frames the tap itself takes.
        Assert.InRange(animator.GetCurrentStateInfo(0).NormalizedTime, 0f, 0.2f);
    }
}
