/*
 * Starts shakes on cameras in a running game and checks what is drawn against what play reads. A
 * shake shows only in the camera's shake and drawing values, while the transform must stay exactly
 * where it was. Most tests use a separate camera from Rig, at a turned pose; the projection and
 * run tests use the game's main camera. Time passes only through the harness, by frames or game
 * seconds, so each check falls at a known point of the shake.
 */
using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class CameraShakeTests
{
    // The ship idles at (0, -1) on the start menu.
    private static readonly Vector3 ShipAt = new(0f, -1f, 0f);

    /// <summary>
    /// Turned on all three axes, so a shake that reset the camera to no rotation, rather than to
    /// its own pose, would be caught.
    /// </summary>
    private static readonly Quaternion RestPose = Rotations.FromEulerDegrees(new Vector3(-3f, 6f, 17f));

    /// <summary>A stand-in camera with a shake at its out-of-the-box settings, resting at a turned pose.</summary>
    private static CameraShake Rig(GameHarness game, string name = "Rig")
    {
        var rig = game.Scene.CreateObject(name);
        rig.Transform.LocalPosition = new Vector3(0.5f, -0.25f, -10f);
        rig.Transform.LocalRotation = RestPose;
        rig.AddComponent<Camera>();
        return rig.AddComponent<CameraShake>();
    }

    private static Camera CameraOf(CameraShake shake) => shake.GetComponent<Camera>()!;

    // The shake's turn of the drawn picture, each angle in (−180, 180].
    private static Vector3 Tilt(CameraShake shake)
    {
        var e = Rotations.ToEulerDegrees(CameraOf(shake).ShakeRotation);
        return new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    }

    /// <summary>
    /// Brings an angle from 0 to 360 into the signed range: 359 becomes -1, so a small tilt either
    /// way stays small.
    /// </summary>
    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    // The camera's own placement, which play reads, never moves with a shake.
    private static void AssertAtRest(CameraShake shake)
    {
        // Compared without a tolerance: even a tiny drift left in the transform fails.
        Assert.Equal(RestPose, shake.Transform.LocalRotation);
        Assert.Equal(new Vector3(0.5f, -0.25f, -10f), shake.Transform.LocalPosition);
    }

    private static Vector3 Above(float distance) => ShipAt + new Vector3(0f, distance, 0f);

    [Theory]
    [InlineData(4f, 0.25f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 1f)]
    public void AKillShakesInverselyToItsDistanceFromTheShipWithNearKillsCapped(float distance, float share)
    {
        // Strength goes as one over the distance: 4 units give 0.25 and 2 give 0.5 of the shake at
        // 1 unit. Nearer than that it is capped, so 0.5 gives 1 rather than 2, and 0 divides
        // nothing by zero.
        using var game = new GameHarness();
        game.Frames(1);
        var near = Rig(game, "Near");
        var far = Rig(game, "Far");

        near.StartShake("Drone(Clone)", Above(1f));
        // Both shakes start on the same frame and must follow the same course, since the loop
        // compares them frame by frame with only the share between them.
        far.StartShake("Drone(Clone)", Above(distance));
        var largest = 0f;
        for (var frame = 0; frame < 60; frame++)
        {
            game.Frames(1);
            var a = Tilt(near);
            var b = Tilt(far);
            AssertAtRest(near);
            largest = MathF.Max(largest, MathF.Abs(a.X));
            // Magnitude 2 at one unit gives at most ±1 degree on each axis.
            Assert.InRange(a.X, -1.01f, 1.01f);
            Assert.InRange(a.Y, -1.01f, 1.01f);
            Assert.InRange(a.Z, -1.01f, 1.01f);
            Assert.Equal(a.X * share, b.X, 2);
            Assert.Equal(a.Y * share, b.Y, 2);
            Assert.Equal(a.Z * share, b.Z, 2);
        }
        // Without this the test would also pass if neither camera moved, as zero times any share
        // is zero.
        Assert.True(largest > 0.1f);
    }

    [Fact]
    public void ASecondKillKeepsTheCameraShakingUntilItsOwnShakeEndsThenTheRestPoseIsExact()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var shake = Rig(game);
        var camera = CameraOf(shake);

        shake.StartShake("Drone(Clone)", Above(1f));
        game.GameSeconds(0.5);
        shake.StartShake("Weaver(Clone)", Above(2f));
        // Now 2.1 s after the first kill and 1.6 s after the second. A single shake is over by
        // about 2.05 s, so only the second can still be tilting the camera.
        game.GameSeconds(1.6);
        Assert.NotEqual(Quaternion.Identity, camera.ShakeRotation);
        Assert.NotEqual(RestPose, camera.DrawingRotation);
        game.GameSeconds(0.3);
        Assert.NotEqual(Quaternion.Identity, camera.ShakeRotation);
        AssertAtRest(shake);
        // The checks stand at 2.4 s and 2.55 s, or 1.9 s and 2.05 s after the second kill, so its
        // shake must end between them.
        game.GameSeconds(0.15);
        Assert.Equal(Quaternion.Identity, camera.ShakeRotation);
        Assert.Equal(RestPose, camera.DrawingRotation);
        AssertAtRest(shake);
    }

    [Fact]
    public void WhilePausedAShakeHoldsItsTiltAndEndsOnlyAfterPlayResumes()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var shake = Rig(game);
        var camera = CameraOf(shake);
        shake.StartShake("Drone(Clone)", Above(1f));
        game.GameSeconds(0.3);

        game.World.Clock.TimeScale = 0f;
        // One frame runs with the clock stopped before the tilt is noted, so the comparison is
        // between paused frames only.
        game.Frames(1);
        var held = camera.ShakeRotation;
        Assert.NotEqual(Quaternion.Identity, held);
        game.Frames(300);
        Assert.Equal(held, camera.ShakeRotation);

        game.World.Clock.TimeScale = 1f;
        // Played time is now 1.8 s, and 2.05 s after the next step. The shake ends between the
        // two, so the paused frames must not have counted.
        game.GameSeconds(1.5);
        Assert.NotEqual(Quaternion.Identity, camera.ShakeRotation);
        game.GameSeconds(0.25);
        Assert.Equal(Quaternion.Identity, camera.ShakeRotation);
        AssertAtRest(shake);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.9f, 0.33f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]
    public void TheShakeFadesAlongItsCurve(float time, float factor)
    {
        // The curve runs from 1 at time 0 to 0 at time 1 and holds 0 beyond its end, so a late
        // reading can't bring the shake back.
        Assert.Equal(factor, new CameraShake().damper!.Evaluate(time), 4);
    }

    [Fact]
    public void ThePositionSwitchJittersThePlaceForTheShakeThenPutsItBack()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var shake = Rig(game);
        var camera = CameraOf(shake);
        shake.testPosition = true;
        game.Frames(1);
        // The switch works once: the next frame takes it up and clears it.
        Assert.False(shake.testPosition);

        var widest = 0f;
        for (var frame = 0; frame < 110; frame++)
        {
            game.Frames(1);
            // Taking away the camera's own position leaves the shake's offset alone. It may move
            // across the picture but not in depth, so Z is exactly 0.
            var moved = camera.DrawingPosition - camera.Transform.Position;
            AssertAtRest(shake);
            Assert.InRange(moved.X, -1.01f, 1.01f);
            Assert.InRange(moved.Y, -1.01f, 1.01f);
            Assert.Equal(0f, moved.Z);
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(moved.X), MathF.Abs(moved.Y)));
        }
        Assert.True(widest > 0.2f);
        game.GameSeconds(0.2);
        Assert.Equal(Vector3.Zero, camera.ShakeOffset);
    }

    [Fact]
    public void TheProjectionSwitchSlidesOnlyTheDrawnPictureByTheTwoShiftEntriesThenStops()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var camera = Camera.Main(game.World)!;
        var shake = camera.GetComponent<CameraShake>()!;
        shake.testProjection = true;
        game.Frames(10);

        // What play projects through stays the camera's own; only the drawn picture slides.
        Assert.False(camera.HasProjectionOverride);
        var own = camera.AutomaticProjection();
        Assert.Equal(own, camera.ProjectionMatrix);
        var shifted = camera.DrawingProjection;
        Assert.True(shifted.M13 != 0f || shifted.M23 != 0f);
        // The matrix is a struct, so this changes a local copy and not the camera. With the two
        // shift entries put back, all the others must match exactly.
        shifted.M13 = own.M13;
        shifted.M23 = own.M23;
        Assert.Equal(own, shifted);

        game.GameSeconds(shake.duration);
        Assert.Equal(own, camera.DrawingProjection);
    }

    [Fact]
    public void AKillInARunShakesTheMainCameraWhileItStillFollowsTheShipThenItRestsLevel()
    {
        using var game = new GameHarness();
        var ship = new ShipRig(game);
        ship.BeginRun();
        var camera = ship.Camera;
        var shake = camera.GetComponent<CameraShake>()!;
        var enemy = game.Scene.Instantiate(EnemyKit.EnemyTemplate("Gnat", 1), new Vector3(0.5f, 1f, 0f), Quaternion.Identity);
        game.Frames(1);

        // The shake is not started by the test here: it must follow from the enemy's death.
        enemy.GetComponent<Enemy>()!.DecreaseHealth();
        ship.Press(new Vector2(270f, 300f));
        game.Frames(1);
        ship.Drag(new Vector2(470f, 300f));
        game.Frames(20);
        Assert.NotEqual(Quaternion.Identity, camera.ShakeRotation);
        // The ship is dragged 200 px to the right while the camera shakes. The camera must follow
        // it sideways, yet its own rotation stays level because the tilt is kept apart.
        Assert.Equal(Quaternion.Identity, camera.Transform.LocalRotation);
        Assert.True(ship.CameraX > 0.3f);

        game.GameSeconds(shake.duration);
        Assert.Equal(Quaternion.Identity, camera.ShakeRotation);
        Assert.True(ship.CameraX > 0.3f);
    }
}
