/*
 * Checks what can destroy the player's ship, what a death sets off and when the ship is immune.
 * Each test runs a game in its own GameHarness, wraps it in a ShipRig and calls BeginRun before
 * acting, because that switches the spawn director off and hands the ship to steering. Harm comes
 * from placing an object on the ship and then advancing frames so that physics can report the
 * contact. Results are read from the ship's active state, the static Death event and the objects
 * left in the scene.
 */
using System.Numerics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Game.Tests;

public class ShipDamageTests
{
    [Theory]
    [InlineData("Enemy", true)]
    [InlineData("EnemyFire", true)]
    [InlineData("Pickup", false)]
    [InlineData("Untagged", false)]
    public void OnlyEnemiesAndTheirShotsDestroyTheShip(string tag, bool destroys)
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        rig.BeginRun();
        var deaths = 0;
        ShipTakeDamage.Death += () => deaths++;
        // Two player shots, well clear of the ship, probe whether a death also clears the player's
        // fire. ToList creates them here, once; a lazy query would make new ones when All reads
        // it, and those would exist whatever happened.
        var shots = new[] { new Vector3(-2f, 1f, 0f), new Vector3(2f, 3f, 0f) }
            .Select(p => rig.Intruder("PlayerFire", p, "Shot")).ToList();

        // Two at once: the ship still dies only once.
        rig.Intruder(tag, rig.Position);
        rig.Intruder(tag, rig.Position + new Vector3(0.1f, 0f, 0f));
        game.Frames(2);

        Assert.Equal(destroys ? 1 : 0, deaths);
        Assert.Equal(!destroys, rig.Ship.ActiveSelf);
        Assert.Equal(!destroys, shots.All(s => s.Exists));
        Assert.Equal(destroys ? 1 : 0, game.Scene.Objects.Count(o => o.Exists && o.Name == "Ship Explosion(Clone)"));
    }

    [Fact]
    public void WhateverRamsTheShipLeavesPlayWithItOnTheFirstLifeAndAfterAContinue()
    {
        // Every enemy kind the director sends, and both kinds of enemy shot.
        string[] kinds;
        using (var look = new GameHarness())
        {
            var spawner = look.Find<SpawnController>();
            kinds = spawner.Enemies.Select(e => e.Name)
                .Concat(spawner.Enemies.Select(e => e.GetComponent<EnemyShoot>()?.Bullet?.Name).OfType<string>())
                .ToArray();
        }
        // Both shots must be in the list, or the loop could pass without ever ramming the ship
        // with one.
        Assert.Contains("Spark", kinds);
        Assert.Contains("Shard", kinds);

        var stayed = new List<string>();
        foreach (var kind in kinds)
        {
            using var game = new GameHarness();
            var spawner = game.Find<SpawnController>();
            // The names came from a game that is already disposed, so the template is looked up
            // again in this game's spawner: first among the enemies, then among the bullets they
            // carry.
            var template = spawner.Enemies.FirstOrDefault(e => e.Name == kind)
                ?? spawner.Enemies.Select(e => e.GetComponent<EnemyShoot>()?.Bullet).First(b => b?.Name == kind)!;
            var rig = new ShipRig(game);
            rig.BeginRun();
            foreach (var life in new[] { "first life", "after a continue" })
            {
                if (life != "first life")
                {
                    game.GameSeconds(1);
                    rig.GiveLife();
                    // Waits past the invincible time, or the second ramming would not harm the
                    // ship.
                    game.GameSeconds(rig.Damage.invincibleTime + 0.2);
                }
                // Made now, so it is newer than the ship's collider (which a new life lists afresh).
                var rammer = game.Scene.Instantiate(template, rig.Position, template.Transform.Rotation);
                game.Frames(1);
                if (rig.Ship.ActiveSelf)
                {
                    // A formation's leader takes its route's entry on its first frame: it is put back onto the ship.
                    rammer.Transform.Position = rig.Position;
                }
                game.Frames(2);
                Assert.False(rig.Ship.ActiveSelf, $"{kind} did not destroy the ship ({life}).");
                if (rammer.Exists)
                {
                    stayed.Add($"{kind} ({life})");
                }
            }
        }
        Assert.Empty(stayed);
    }

    [Fact]
    public void TheEndOfARunTakesTheFlyingShipAway()
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        rig.BeginRun();
        game.Scene.FindFirst<GameController>()!.EndGame();
        Assert.False(rig.Ship.ActiveSelf);
    }

    /// <summary>
    /// The two hit times straddle the three-second limit. The loop can overrun hitAt by one frame
    /// and HitWith adds two more, so at 60 frames a second the early hit is over by about 2.95 s.
    /// </summary>
    [Theory]
    [InlineData(2.9, false)]
    [InlineData(3.1, true)]
    public void ANewLifeStartsAtHomeInvincibleAndBlinkingForThreeSeconds(double hitAt, bool destroyed)
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        rig.BeginRun();
        // Steers ship and camera away from home first, so that the checks after GiveLife prove a
        // reset and not an untouched start value.
        rig.Press(new Vector2(270f, 300f));
        game.Frames(1);
        rig.Drag(new Vector2(420f, 500f));
        game.Frames(20);
        rig.Release();
        Assert.NotEqual(0f, rig.CameraX);
        rig.HitWith("EnemyFire");
        Assert.False(rig.Ship.ActiveSelf);
        game.GameSeconds(0.5);

        rig.GiveLife();
        var sprite = rig.Ship.GetComponent<SpriteRenderer>()!;
        Assert.Equal(new Vector3(0f, -1f, 0f), rig.Position);
        Assert.Equal(0f, rig.CameraX);
        Assert.False(sprite.Enabled);

        // Blinking: the sprite flips every 0.1 s of game time.
        var start = game.World.Clock.TimePrecise;
        var flips = new List<double>();
        var shown = sprite.Enabled;
        while (game.World.Clock.TimePrecise - start < hitAt)
        {
            game.Frames(1);
            if (sprite.Enabled != shown)
            {
                shown = sprite.Enabled;
                flips.Add(game.World.Clock.TimePrecise - start);
            }
        }
        // A flip is only noticed after a whole frame, so a 0.1 s gap may read up to one sixtieth
        // longer, about 0.117 s. Comparing 24 gaps needs at least 25 recorded flips.
        for (var i = 1; i < 25; i++)
        {
            Assert.InRange(flips[i] - flips[i - 1], 0.099, 0.1 + 1 / 60.0 + 1e-6);
        }

        var deaths = 0;
        ShipTakeDamage.Death += () => deaths++;
        rig.HitWith("Enemy");
        Assert.Equal(destroyed, !rig.Ship.ActiveSelf);
        Assert.Equal(destroyed ? 1 : 0, deaths);
        if (!destroyed)
        {
            game.GameSeconds(0.3);
            Assert.True(sprite.Enabled, "shown for good once the invincibility is over");
        }
    }

    /// <summary>
    /// The shield is given two seconds. One frame plus two hits of two frames each fall well inside
    /// that time; the next 2.1 s outlast it, and the same kind of shot then destroys the ship.
    /// </summary>
    [Fact]
    public void TheShieldSwitchesDamageOffWhileItExists()
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        rig.BeginRun();
        rig.Buffs.AddBuff("Shield", 2);
        game.Frames(1);
        Assert.False(rig.Damage.Enabled);

        rig.HitWith("EnemyFire");
        rig.HitWith("Enemy");
        Assert.True(rig.Ship.ActiveSelf);

        game.GameSeconds(2.1);
        Assert.Null(rig.Ship.Transform.Find("Shield(Clone)"));
        Assert.True(rig.Damage.Enabled);
        rig.HitWith("EnemyFire");
        Assert.False(rig.Ship.ActiveSelf);
    }
}
