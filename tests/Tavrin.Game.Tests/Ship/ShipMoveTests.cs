/*
 * Checks how a dragged finger steers the ship and moves the camera sideways. Every test begins a
 * run through ShipRig, places the finger with Press, moves it with Drag and steps frames before it
 * compares positions in world units. The press anchors the drag: the ship follows how far the
 * finger has moved since then and not where the finger is. A frame must therefore pass between
 * Press and Drag, so that the anchor is taken before the finger moves.
 */
using System.Numerics;

namespace Tavrin.Game.Tests;

public class ShipMoveTests
{
    [Fact]
    public void AStillFingerLeavesShipAndCameraInPlace()
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        rig.BeginRun();
        Assert.Equal(new Vector3(0f, -1f, 0f), rig.Position);

        // The finger rests far from the ship, so a ship that chased the finger itself would be
        // caught moving.
        rig.Press(new Vector2(60f, 850f));
        game.Frames(60);
        Assert.Equal(new Vector3(0f, -1f, 0f), rig.Position);
        Assert.Equal(0f, rig.CameraX);
    }

    /// <summary>
    /// The share is the speed divided by 60 frames a second and capped at 1: 12 / 60 = 0.2, 60 / 60
    /// = 1, and 200 / 60 is cut to 1 so the ship does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(12, 200f, 300f, 0.2f)]
    [InlineData(12, 480f, 800f, 0.2f)]
    [InlineData(60, 200f, 300f, 1f)]
    [InlineData(200, 30f, 100f, 1f)]
    public void AHundredPixelDragClosesTheFrameShareOfTheWayToTheTarget(int speed, float startX, float startY, float share)
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        rig.BeginRun();
        rig.Move.speed = speed;

        rig.Press(new Vector2(startX, startY));
        game.Frames(1);
        rig.Drag(new Vector2(startX + 100f, startY));
        game.Frames(1);

        // The target lies the world width of 100 pixels to the right of where the ship was at touch-down.
        var target = 100f / ShipRig.PixelsPerUnit;
        // 100 pixels are 100 / 96 = 1.0417 units, so at a share of 0.2 the ship is at 0.2083 after
        // one frame.
        Assert.Equal(target * share, rig.Position.X, 4);
        Assert.Equal(-1f, rig.Position.Y, 4);
    }

    /// <summary>
    /// 3000 pixels are about 31 units, far beyond either limit. The axis that is not dragged must
    /// keep its starting value.
    /// </summary>
    [Theory]
    [InlineData(3000f, 0f, ShipRig.ExtentX, -1f)]
    [InlineData(-3000f, 0f, -ShipRig.ExtentX, -1f)]
    [InlineData(0f, 3000f, 0f, ShipRig.ExtentY)]
    [InlineData(0f, -3000f, 0f, -ShipRig.ExtentY)]
    public void DragsBeyondTheViewStopAtThePlayAreaAndSoDoesTheCamera(float dx, float dy, float x, float y)
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        rig.BeginRun();

        var start = new Vector2(270f, 400f);
        rig.Press(start);
        game.Frames(1);
        rig.Drag(start + new Vector2(dx, dy));
        var widest = 0f;
        for (var i = 0; i < 180; i++)
        {
            game.Frames(1);
            // The largest offset over all frames is kept, so a camera that swings too far and
            // comes back is caught as well.
            widest = MathF.Max(widest, MathF.Abs(rig.CameraX));
        }

        Assert.Equal(x, rig.Position.X, 3);
        Assert.Equal(y, rig.Position.Y, 3);
        Assert.True(widest <= ShipRig.ExtentX, $"camera went to {widest}");
    }

    [Fact]
    public void NothingMovesWhileTimeStandsStill()
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        rig.BeginRun();
        game.World.Clock.TimeScale = 0f;

        rig.Press(new Vector2(270f, 400f));
        for (var i = 1; i <= 30; i++)
        {
            // The finger moves on every frame, 300 pixels sideways by the end, so standing still
            // comes from the stopped clock and not from a resting finger.
            rig.Drag(new Vector2(270f + 10f * i, 400f + 5f * i));
            game.Frames(1);
        }
        Assert.Equal(new Vector3(0f, -1f, 0f), rig.Position);
        Assert.Equal(0f, rig.CameraX);
    }

    [Fact]
    public void LiftingFreezesShipAndCameraAndTouchingAgainNeverJumps()
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        rig.BeginRun();

        rig.Press(new Vector2(200f, 300f));
        game.Frames(1);
        rig.Drag(new Vector2(330f, 360f));
        game.Frames(10);
        rig.Release();
        game.Frames(1);
        var ship = rig.Position;
        var camera = rig.CameraX;
        // If the drag had moved nothing, the freeze checked below would prove nothing.
        Assert.True(ship.X > 0.5f && camera > 0.05f, "the drag moved ship and camera");

        game.Frames(30);
        Assert.Equal(ship, rig.Position);
        Assert.Equal(camera, rig.CameraX);

        // A new touch far from the ship re-anchors the drag where the ship is.
        rig.Press(new Vector2(40f, 900f));
        for (var i = 0; i < 5; i++)
        {
            // Checked after each frame, because a jump could be gone again by the last one.
            game.Frames(1);
            Assert.True(Vector3.Distance(ship, rig.Position) < 0.05f, $"the ship jumped to {rig.Position}");
        }
    }
}
