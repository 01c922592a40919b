/*
 * Sends player shots up a lane at x = -2 and checks the distance they report, the messages that
 * follow and when they disappear. Fire places a shot on the bottom edge of the view, and Target
 * puts an enemy into the same lane. PlayerBullet.Collided then carries the distance flown in
 * hundredths of the view's height, which the tests compare with the height they chose.
 */
using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class PlayerBulletTests
{
    // Shots are fired from the bottom edge of the view, so a distance of d hundredths is d / 10 units up.
    private const float BottomEdge = -5f;
    private const float Lane = -2f;

    private static SceneObject Fire(GameHarness game, string template, float push)
    {
        var guns = new ShipRig(game).Ship.GetComponent<ShipShoot>()!;
        var source = template == "Big" ? guns.bigBullet! : guns.bullet!;
        // The speed is written to the guns' own template before it is instantiated, so the copy
        // starts with it. The template keeps that speed for later shots in the same game.
        source.GetComponent<PlayerBullet>()!.MoveSpeed = (int)push;
        var shot = game.Scene.Instantiate(source, new Vector3(Lane, BottomEdge, 0f), Quaternion.Identity);
        game.Frames(1);
        return shot;
    }

    private static SceneObject Target(GameHarness game, string name, float y)
    {
        var enemy = game.Scene.CreateObject(name);
        enemy.Tag = "Enemy";
        enemy.Transform.Position = new Vector3(Lane, y, 0f);
        enemy.AddComponent<CircleCollider>().Radius = 0.3f;
        return enemy;
    }

    /// <summary>
    /// Below 10 posts a close call and above 60 a long shot, with both limits left out. The number
    /// shown is cut, not rounded: 9.99 reads 9m and 60.5 reads 60m.
    /// </summary>
    [Theory]
    [InlineData(5f, "Rock", "Close call! (5m)")]
    [InlineData(9.99f, "Rock", "Close call! (9m)")]
    [InlineData(10f, "Rock", null)]
    [InlineData(60f, "Rock", null)]
    [InlineData(60.5f, "Rock", "Long shot! (60m)")]
    [InlineData(5f, "Rock_Fragment", null)]
    public void AHitReportsTheHundredthsOfTheViewFlown(float hundredths, string enemy, string? message)
    {
        using var game = new GameHarness();
        var reported = new List<float>();
        PlayerBullet.Collided += d => reported.Add(d);
        var shot = Fire(game, "Bullet", 0f);
        // Messages may already be in the feed, so only those added after this count are compared.
        var before = ShipRig.Feed().Count;

        var y = BottomEdge + hundredths / 10f;
        Target(game, enemy, y);
        // The shot has speed 0 and is set straight onto the enemy, which makes the distance exact:
        // 5 hundredths puts both at y = -4.5.
        shot.Transform.Position = new Vector3(Lane, y, 0f);
        game.Frames(2);

        // An enemy with an underscore in its name still uses up the shot and leaves a spark, but
        // it reports no distance and posts no message.
        var measured = !enemy.Contains('_');
        Assert.Equal(measured ? 1 : 0, reported.Count);
        if (measured)
        {
            Assert.Equal(hundredths, reported[0], 3);
        }
        var posted = ShipRig.Feed().Skip(before).ToList();
        Assert.Equal(message is null ? Array.Empty<string>() : new[] { message }, posted);
        Assert.False(shot.Exists);
        Assert.Single(game.Scene.Objects, o => o.Exists && o.Name == "Bullet Spark(Clone)");
    }

    [Fact]
    public void ABigBulletFliesThroughThreeEnemiesReportingEachHit()
    {
        using var game = new GameHarness();
        var reported = 0;
        PlayerBullet.Collided += _ => reported++;
        foreach (var y in new[] { -2.5f, 0f, 2.5f })
        {
            Target(game, "Rock", y);
        }
        var shot = Fire(game, "Big", 800f);
        // Long enough to pass the last enemy at 2.5, and short enough that the shot has not left
        // the view.
        game.GameSeconds(0.55);

        Assert.Equal(3, reported);
        Assert.True(shot.Exists);
        Assert.True(shot.Transform.Position.Y > 3f);
    }

    [Fact]
    public void AShotThatMissesVanishesOnceItLeavesTheView()
    {
        using var game = new GameHarness();
        var shot = Fire(game, "Bullet", 1000f);
        // The two waits bracket the moment of leaving: the shot still exists after 0.4 s and is
        // gone by 0.7 s.
        game.GameSeconds(0.4);
        Assert.True(shot.Exists);
        game.GameSeconds(0.3);
        Assert.False(shot.Exists);
    }
}
