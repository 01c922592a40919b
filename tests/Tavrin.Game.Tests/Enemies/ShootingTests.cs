/*
 * Tests when enemy shooters fire, from which muzzles and how fast the shots leave. Shooter builds
 * an armed enemy with one child muzzle per angle, and Shots counts the bullets in the scene by
 * their tag. The tests then step the clock past the first two-second roll and compare a volley
 * fired at once, after a warning shrink, with one fired muzzle by muzzle.
 */
using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class ShootingTests
{
    private const float ShotForce = 100f;

    /// <summary>
    /// The chance is in tenths, so 0 never fires by itself and 10 fires on every roll. Muzzles are
    /// children of the shooter, so their angles are relative to it.
    /// </summary>
    private static T Shooter<T>(Engine.Scene.Scene scene, int chance, params float[] muzzleAngles) where T : EnemyShoot, new()
    {
        var shooter = scene.CreateObject("Shooter");
        shooter.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var shoot = shooter.AddComponent<T>();
        shoot.Bullet = EnemyKit.BodyTemplate("Shot", "EnemyFire");
        shoot.ShootSpeed = ShotForce;
        shoot.chanceToShoot = chance;
        shoot.shootPoints = muzzleAngles.Select(angle =>
        {
            var muzzle = scene.CreateObject("Muzzle", shooter.Transform);
            muzzle.Transform.LocalRotation = Rotations.AboutZ(angle);
            return muzzle.Transform;
        }).ToArray();
        return shoot;
    }

    private static int Shots(GameHarness game) => game.Scene.FindAllWithTag("EnemyFire").Count;

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 15, 45)]
    [InlineData(10, 100, 100)]
    public void EachRollSucceedsWithTheChanceInTenths(int chance, int fewest, int most)
    {
        using var game = new GameHarness();
        for (var i = 0; i < 100; i++)
        {
            Shooter<EnemyShoot>(game.Scene, chance, 0f);
        }
        // One roll each at 2 s, then the shrink of about a third of a second before the volley.
        game.GameSeconds(2.6);
        Assert.InRange(Shots(game), fewest, most);
    }

    [Fact]
    public void AVolleyComesAfterTheFirstPeriodAndTheWarningShrinkFromEveryMuzzleAtOnce()
    {
        using var game = new GameHarness();
        var shoot = Shooter<EnemyShoot>(game.Scene, 10, -20f, 0f, 20f);
        var shooter = shoot.SceneObject;

        game.GameSeconds(1.98);
        Assert.Equal(Vector3.One, shooter.Transform.LocalScale);
        game.GameSeconds(0.05);
        Assert.True(shooter.Transform.LocalScale.X < 1f);
        Assert.Equal(0, Shots(game));

        var counts = new List<int>();
        // Stops on the first frame that shows a shot, so a last count of 3 proves that all muzzles
        // fired within that frame.
        for (var i = 0; i < 30 && Shots(game) == 0; i++)
        {
            game.Frames(1);
            counts.Add(Shots(game));
        }
        Assert.Equal(3, counts[^1]);
        Assert.Equal(new Vector3(1f, 1f, 0f), shooter.Transform.LocalScale);

        game.Frames(3);
        foreach (var shot in game.Scene.FindAllWithTag("EnemyFire"))
        {
            var down = -shot.Transform.Up;
            var velocity = shot.GetComponent<RigidBody>()!.Velocity;
            // The force acts for one physics step of 0.02 s: 100 * 0.02 = 2 units per second.
            Assert.Equal(down.X * ShotForce * 0.02f, velocity.X, 3);
            Assert.Equal(down.Y * ShotForce * 0.02f, velocity.Y, 3);
        }
        var headings = game.Scene.FindAllWithTag("EnemyFire").Select(s => MathF.Round(EnemyKit.ZDegrees(s))).OrderBy(a => a);
        // Angles read back from 0 to 360, so the muzzle at -20 appears as 340 and sorts last.
        Assert.Equal(new[] { 0f, 20f, 340f }, headings);
    }

    [Fact]
    public void AnAlternatingShooterFiresItsMuzzlesHalfASecondApartWithoutShrinking()
    {
        using var game = new GameHarness();
        var shoot = Shooter<EnemyShootAlternating>(game.Scene, 10, -20f, 0f, 20f);
        var times = new List<float>();
        var last = 0;
        while (game.World.Clock.Time < 3.4f)
        {
            game.Frames(1);
            Assert.Equal(Vector3.One, shoot.Transform.LocalScale);
            var now = Shots(game);
            // Notes a time once per frame in which the count changed. Two shots in one frame would
            // leave fewer than three times and fail the collection check below.
            if (now != last)
            {
                times.Add(game.World.Clock.Time);
                last = now;
            }
        }
        Assert.Equal(3, last);
        Assert.Collection(times,
            t => Assert.Equal(2.0f, t, 1),
            t => Assert.Equal(2.5f, t, 1),
            t => Assert.Equal(3.0f, t, 1));
    }

    [Fact]
    public void AVolleyCalledThroughTheBaseShooterIsTheAlternatingOne()
    {
        using var game = new GameHarness();
        // With a chance of 0 no roll succeeds, so every shot counted here comes from the direct
        // call. The variable has the base type on purpose: the call must still reach the
        // alternating override.
        EnemyShoot shoot = Shooter<EnemyShootAlternating>(game.Scene, 0, -20f, 0f, 20f);
        game.Frames(1);
        shoot.Shoot();
        Assert.Equal(1, Shots(game));
        // The call comes at about 0.02 s, so the muzzles fire at about 0.02, 0.52 and 1.02 s, all
        // before 1.2 s.
        while (game.World.Clock.Time < 1.2f)
        {
            game.Frames(1);
        }
        Assert.Equal(3, Shots(game));
    }
}
