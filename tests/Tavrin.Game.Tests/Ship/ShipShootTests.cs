/*
 * Checks the ship's guns: the pace and shape of normal volleys, the laser set off by a double tap,
 * and the return of normal fire afterwards. Watch steps the game and lists new objects tagged
 * PlayerFire, while TapTwice makes the double tap with a chosen gap. Laser charges sit in the
 * static Upgrades.active, which the tests fill before the run begins. Most laser tests let half a
 * second pass before they tap, so the run is well under way by then.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class ShipShootTests
{
    private static ShipShoot Guns(ShipRig rig) => rig.Ship.GetComponent<ShipShoot>()!;

    // Every player shot that appeared during the frames run, with the game time it first showed.
    private static List<(SceneObject Shot, double Time)> Watch(GameHarness game, int frames)
    {
        // A shot destroyed now may come back as a later one: the same object, another incarnation.
        var seen = new HashSet<(SceneObject, int)>();
        var list = new List<(SceneObject, double)>();
        for (var i = 0; i < frames; i++)
        {
            // The frame runs before the search, so the recorded time is that of the frame in which
            // the shot was first seen.
            game.Frames(1);
            foreach (var shot in game.Scene.FindAllWithTag("PlayerFire"))
            {
                // Add returns false for a pair already in the set, so each shot is listed once
                // however many frames it stays alive.
                if (seen.Add((shot, shot.Incarnation)))
                {
                    list.Add((shot, game.World.Clock.TimePrecise));
                }
            }
        }
        return list;
    }

    /// <summary>
    /// The Rapid buff halves the interval between volleys, from 0.2 s to 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0.2)]
    [InlineData(true, 0.1)]
    public void VolleysComeAtTheFireIntervalOnlyWhileARunIsRunning(bool rapid, double interval)
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        Assert.Empty(Watch(game, 60));

        rig.BeginRun();
        Guns(rig).FireRate = 0.2f;
        if (rapid)
        {
            rig.Buffs.AddBuff("Rapid", 30);
        }
        // Without the Triple buff a volley is a single shot, so the shots in this list can be
        // counted as volleys.
        var volleys = Watch(game, 120);

        // 120 frames are 2 s, so at least 9 volleys are asked for at 0.2 s and 19 at 0.1 s.
        Assert.True(volleys.Count >= (int)(2 / interval) - 1, $"{volleys.Count} volleys in 2 s");
        // The run's opening volley fell in the frame that began it, before the watch; the gaps count from the next.
        for (var i = 2; i < volleys.Count; i++)
        {
            // The interval must be exceeded, so a volley waits for the frame after it has passed.
            Assert.InRange(volleys[i].Time - volleys[i - 1].Time, interval - 1e-4, interval + 1 / 60.0 + 1e-4);
        }
    }

    [Theory]
    [InlineData(new string[0], "Bullet(Clone)", 1)]
    [InlineData(new[] { "Big" }, "Big Bullet(Clone)", 1)]
    [InlineData(new[] { "Triple" }, "Bullet(Clone)", 3)]
    [InlineData(new[] { "Triple", "Big" }, "Big Bullet(Clone)", 3)]
    public void AVolleyIsShapedByTheBuffs(string[] buffs, string shot, int count)
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        rig.BeginRun();
        foreach (var buff in buffs)
        {
            rig.Buffs.AddBuff(buff, 30);
        }
        game.GameSeconds(0.5);
        var guns = Guns(rig);
        // The guns have been firing by themselves, so the shots already out are set aside and only
        // those of the direct Shoot call remain.
        var earlier = game.Scene.FindAllWithTag("PlayerFire");
        guns.Shoot();

        // Sorted from left to right to match the order of the expected offsets and angles.
        var volley = game.Scene.FindAllWithTag("PlayerFire").Except(earlier)
            .OrderBy(s => s.Transform.Position.X).ToList();
        Assert.Equal(count, volley.Count);
        Assert.Equal(count, (int)guns.Spread);
        Assert.All(volley, s => Assert.Equal(shot, s.Name));
        var offsets = count == 1 ? new[] { 0f } : new[] { -0.1f, 0f, 0.1f };
        // The outer shots are turned 10 degrees each way; 350 is -10 written within a full circle.
        var angles = count == 1 ? new[] { 0f } : new[] { 10f, 0f, 350f };
        for (var i = 0; i < count; i++)
        {
            var position = volley[i].Transform.Position;
            Assert.Equal(rig.Position.X + offsets[i], position.X, 4);
            Assert.Equal(rig.Position.Y + 0.6f, position.Y, 4);
            Assert.Equal(angles[i], Rotations.ZDegrees(volley[i].Transform.Rotation), 2);
        }
    }

    private static void TapTwice(GameHarness game, double gap)
    {
        var at = new Vector2(270f, 200f);
        game.Tap(at);
        // Turns the gap into frames at 60 a second, less two: 0.2 s waits 10 frames between the
        // taps and 0.3 s waits 16.
        game.Frames((int)Math.Round(gap * 60) - 2);
        game.Tap(at);
    }

    [Fact]
    public void ADoubleTapWithAChargeFiresTheLaserAndPausesNormalFireForFiveSeconds()
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        Upgrades.active["Laser"] = 2;
        rig.BeginRun();
        game.GameSeconds(0.5);

        TapTwice(game, 0.2);
        Assert.Single(rig.Ship.Transform.Children, c => c.SceneObject.Name == "Laser(Clone)");
        // One of the two charges is spent, and the HUD must show the same number.
        Assert.Equal(1, Upgrades.Get("Laser"));
        Assert.Equal("1", UIControl.instance!.Laser.Text);
        Assert.True(rig.Buffs.Contains("Laser"));

        // Two more taps while the beam is up change nothing.
        TapTwice(game, 0.2);
        Assert.Single(rig.Ship.Transform.Children, c => c.SceneObject.Name == "Laser(Clone)");
        Assert.Equal(1, Upgrades.Get("Laser"));

        // Watch starts with an empty set and would count bullets still in flight as new, so they
        // get time to leave first.
        game.GameSeconds(0.3);
        // Four silent seconds still fall within the laser's five. The next 60 frames reach past
        // its end, where normal fire must start again.
        Assert.Empty(Watch(game, 240));
        var resumed = Watch(game, 60);
        Assert.NotEmpty(resumed);
        Assert.Null(rig.Ship.Transform.Find("Laser(Clone)"));
    }

    /// <summary>
    /// The first row has charges but taps too slowly and gets no answer. The second taps in time
    /// with no charge left, which posts a message and writes a log line.
    /// </summary>
    [Theory]
    [InlineData(2, 0.3, false)]
    [InlineData(0, 0.2, true)]
    public void TapsTooFarApartOrWithoutChargesFireNoLaser(int charges, double gap, bool complains)
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        Upgrades.active["Laser"] = charges;
        rig.BeginRun();
        game.GameSeconds(0.5);

        TapTwice(game, gap);

        Assert.Null(rig.Ship.Transform.Find("Laser(Clone)"));
        Assert.Equal(charges, Upgrades.Get("Laser"));
        Assert.False(rig.Buffs.Contains("Laser"));
        Assert.Equal(complains, ShipRig.Feed().Contains("You don't have any lasers"));
        Assert.Equal(complains, game.Log.Lines.Contains((LogLevel.Information, "not enough lasers")));
    }

    [Fact]
    public void TheBeamTakesAHitPointOffEveryEnemyInsideItOnEveryPhysicsStep()
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        Upgrades.active["Laser"] = 1;
        rig.BeginRun();
        game.GameSeconds(0.5);
        Enemy Rock(float x, float y)
        {
            var rock = rig.Intruder("Enemy", new Vector3(x, y, 0f), "Rock", 0.3f);
            var enemy = rock.AddComponent<Enemy>();
            // Enough health to outlast a second in the beam, so the loss can be counted to the
            // end.
            enemy.Health = 1000;
            enemy.DestroyOnInvisible = false;
            return enemy;
        }
        // The first two stand in the beam's path above the ship, and the third is 1.5 units to the
        // side and must lose nothing.
        var inside = new[] { Rock(0f, 1f), Rock(0.2f, 4f) };
        var outside = Rock(-1.5f, 2f);

        TapTwice(game, 0.2);
        // Bullets still in flight from before the beam land first.
        game.Frames(20);
        // Steps are read from the clock instead of being worked out from the time, so the check
        // holds for whatever number of steps fits into the second.
        var steps = game.World.Clock.PhysicsStepCount;
        var health = inside.Select(e => e.Health).ToArray();
        game.GameSeconds(1);
        steps = game.World.Clock.PhysicsStepCount - steps;

        // Each enemy is paired with its health from before the wait, and the difference must equal
        // the number of steps exactly.
        Assert.All(inside.Zip(health), p => Assert.Equal(steps, p.Second - p.First.Health));
        Assert.Equal(1000, outside.Health);
    }

    [Fact]
    public void NormalFireComesBackWithTheNewLifeAfterALaserCutShortByDestruction()
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        Upgrades.active["Laser"] = 1;
        rig.BeginRun();
        game.GameSeconds(0.5);
        TapTwice(game, 0.2);
        Assert.NotNull(rig.Ship.Transform.Find("Laser(Clone)"));

        // The ship is hit about 1 s into the 5 s laser and is back about half a second later. The
        // laser would still be holding normal fire during the 30 frames watched below, so shots
        // there prove that the new life cleared it.
        game.GameSeconds(1);
        rig.HitWith("EnemyFire");
        Assert.False(rig.Ship.ActiveSelf);
        game.GameSeconds(0.5);
        rig.GiveLife();

        Assert.NotEmpty(Watch(game, 30));
        Assert.Null(rig.Ship.Transform.Find("Laser(Clone)"));
        Assert.False(rig.Buffs.Contains("Laser"));
    }
}
