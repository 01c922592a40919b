/*
 * Checks how enemy movement components set a body's velocity, spin or heading when they start.
 * Tests create many bodies where a value is drawn at random, run a frame or two so that a physics
 * step happens, then compare the rigid body with what the component should have given it. A push
 * shows up as force times the 0.02 s step, which is the link between a component's speed and the
 * measured velocity. The homing tests also need a ship in the scene before the hunter starts.
 */
using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class MovementTests
{
    /// <summary>
    /// Length in seconds of one physics step. A force of 40 applied for a single step leaves a
    /// velocity of 40 * 0.02 = 0.8.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// The component overwrites its own Speed: the 2 set below reads back as 40 when fixed, and as
    /// 32 to 48, a fifth either way, when random.
    /// </summary>
    [Theory]
    [InlineData(true, 32f, 48f)]
    [InlineData(false, 40f, 40f)]
    public void EnemyMoveDownPushesOnceDownItsOwnAxis(bool randomSpeed, float lowest, float highest)
    {
        using var game = new GameHarness();
        var movers = new List<(SceneObject Obj, EnemyMoveDown Move)>();
        for (var i = 0; i < 40; i++)
        {
            // Tilted by 30 degrees: the push follows the object's own down, not the screen's.
            var obj = EnemyKit.Body(game.Scene, "Mover", new Vector2(0f, 0f), 30f);
            var move = obj.AddComponent<EnemyMoveDown>();
            move.Speed = 2f;
            move.RandomSpeed = randomSpeed;
            movers.Add((obj, move));
        }
        // One frame is 1/60 s, shorter than a physics step; two frames (0.033 s) are enough for
        // one step to run.
        game.Frames(2);
        var forces = new HashSet<float>();
        foreach (var (obj, move) in movers)
        {
            Assert.InRange(move.Speed, lowest, highest);
            forces.Add(move.Speed);
            var down = -obj.Transform.Up;
            var velocity = obj.GetComponent<RigidBody>()!.Velocity;
            Assert.Equal(down.X * move.Speed * Step, velocity.X, 3);
            Assert.Equal(down.Y * move.Speed * Step, velocity.Y, 3);
        }
        // Forty random movers must differ somewhere, while fixed ones must collapse to a single
        // value in the set.
        Assert.Equal(randomSpeed, forces.Count > 1);

        // Once only: the body coasts at the same velocity afterwards.
        var before = movers[0].Obj.GetComponent<RigidBody>()!.Velocity;
        game.Frames(30);
        Assert.Equal(before, movers[0].Obj.GetComponent<RigidBody>()!.Velocity);
    }

    [Fact]
    public void EnemyMoveRandomTurnsToAWholeDegreeAndDriftsAlongIt()
    {
        using var game = new GameHarness();
        var drifters = new List<SceneObject>();
        for (var i = 0; i < 60; i++)
        {
            var obj = EnemyKit.Body(game.Scene, "Drifter", Vector2.Zero);
            obj.AddComponent<EnemyMoveRandom>().Speed = 50f;
            drifters.Add(obj);
        }
        game.Frames(2);
        foreach (var obj in drifters)
        {
            var degrees = EnemyKit.ZDegrees(obj);
            Assert.Equal(MathF.Round(degrees), degrees, 2);
            var up = obj.Transform.Up;
            var velocity = obj.GetComponent<RigidBody>()!.Velocity;
            // The push is 50 * 0.02 = 1 unit per second along the heading that was drawn.
            Assert.Equal(up.X * 50f * Step, velocity.X, 3);
            Assert.Equal(up.Y * 50f * Step, velocity.Y, 3);
        }
    }

    [Fact]
    public void EnemyRotateSpinsWithinItsRangeEitherWayRound()
    {
        using var game = new GameHarness();
        var spinners = new List<RigidBody>();
        for (var i = 0; i < 60; i++)
        {
            var obj = EnemyKit.Body(game.Scene, "Spinner", Vector2.Zero);
            obj.AddComponent<EnemyRotate>().AngularVelocity = new Vector2(90f, 180f);
            spinners.Add(obj.GetComponent<RigidBody>()!);
        }
        game.Frames(1);
        foreach (var body in spinners)
        {
            Assert.InRange(MathF.Abs(body.AngularVelocity), 90f, 180f);
        }
        var clockwise = spinners.Count(b => b.AngularVelocity < 0f);
        // An even chance gives about 30 clockwise of 60, with a deviation near 4, so these bounds
        // leave almost four deviations either way.
        Assert.InRange(clockwise, 15, 45);
    }

    [Theory]
    // Ship straight ahead of a hunter pointing up: no turn.
    [InlineData(0f, 3f, 0f)]
    // Ship square to the right: the full clockwise turn.
    [InlineData(3f, 0f, -200f)]
    // Square to the left: counter-clockwise.
    [InlineData(-3f, 0f, 200f)]
    // Straight behind: no turn either.
    [InlineData(0f, -3f, 0f)]
    public void EnemyMoveToPlayerTurnsTowardTheShipAndFliesAlongItsNose(float shipX, float shipY, float expectedTurn)
    {
        using var game = new GameHarness();
        var hunterAt = new Vector2(0f, 1f);
        EnemyKit.Ship(game.Scene, hunterAt + new Vector2(shipX, shipY));
        var hunter = EnemyKit.Body(game.Scene, "Hunter", hunterAt);
        hunter.AddComponent<EnemyMoveToPlayer>();
        game.Frames(2);
        var body = hunter.GetComponent<RigidBody>()!;
        Assert.Equal(expectedTurn, body.AngularVelocity, 0);
        // The body turned a little since the velocity was set along its nose.
        var up = hunter.Transform.Up;
        Assert.Equal(5f, body.Velocity.Length(), 3);
        // A turn of 200 degrees per second moves the nose 4 degrees in one step, a cosine of
        // 0.998; the limit of 0.99 allows about 8 degrees.
        Assert.True(Vector2.Dot(Vector2.Normalize(body.Velocity), new Vector2(up.X, up.Y)) > 0.99f);
    }

    [Fact]
    public void AHunterWithNoShipRemovesItselfWhileOneInFlightKeepsGoing()
    {
        using var game = new GameHarness();
        EnemyKit.Ship(game.Scene, new Vector2(0f, -3f));
        var inFlight = EnemyKit.Body(game.Scene, "Hunter", new Vector2(0f, 2f), 180f);
        inFlight.AddComponent<EnemyMoveToPlayer>();
        // These frames let the first hunter find the ship before it is lost. Without them it would
        // start with no ship, just like the late one.
        game.Frames(3);

        EnemyKit.LoseShip(game.Scene);
        var late = EnemyKit.Body(game.Scene, "Late Hunter", new Vector2(1f, 2f), 180f);
        late.AddComponent<EnemyMoveToPlayer>();
        game.Frames(3);

        Assert.False(late.Exists);
        Assert.True(inFlight.Exists);
    }
}
