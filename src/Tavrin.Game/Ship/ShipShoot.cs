using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Input;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game.Ship;

/// <summary>
/// The ship's guns: a volley upward at a fixed interval while a run is running, shaped by the buffs the ship
/// holds, and the laser on a double tap (or Space, the right mouse button or the gamepad's A) at the cost of one
/// charge, during which normal fire pauses.
/// </summary>
public class ShipShoot : Component
{
    private const string LaserName = "Laser";
    private const string LaserCopyName = LaserName + SceneObject.CopySuffix;
    private const int LaserSeconds = 5;
    private const float MuzzleHeight = 0.6f;
    private const float FanStep = 0.05f;
    private const float FanDegrees = -5f;

    public SceneObject? bullet;
    public SceneObject? bigBullet;
    public SceneObject? laser;
    public float FireRate;
    public float Spread = 1f;

    private float lastFired;
    private float lastClickTime;
    private float catchTime = 0.25f;
    private bool shooting = true;
    private ShipBuffs? buffs;

    protected override void OnEnabled()
    {
        // A new life starts with the guns on: a laser cut short by the ship's destruction took its timer with it,
        // and the beam itself is cleared with the old buffs.
        shooting = true;
    }

    protected override void OnFirstFrame()
    {
        buffs = GetComponent<ShipBuffs>();
    }

    protected override void OnFrame()
    {
        if (GameController.GameRunning)
        {
            CheckIfShooting();
        }
    }

    /// <summary>One step of the firing logic: the volley when it is due, then the double tap.</summary>
    public void CheckIfShooting()
    {
        var now = Time.Time;
        if (shooting)
        {
            var interval = buffs!.Contains("Rapid") ? FireRate * 0.5f : FireRate;
            if (now - lastFired > interval)
            {
                Shoot();
            }
        }

        // Taps and keys pressed while the game is paused are ignored.
        if (Time.TimeScale == 0f)
        {
            return;
        }
        if (Input.WasPressed(InputKeys.Space) || Input.WasPressed(PadButtons.A) || Input.SecondaryWentDown)
        {
            TryLaser();
        }
        if (!Input.WentDown)
        {
            return;
        }
        if (now - lastClickTime < catchTime)
        {
            TryLaser();
        }
        // Every counted tap arms the next double tap, whether or not it completed one.
        lastClickTime = now;
    }

    /// <summary>Fires the laser when none is running and a charge is there; without a charge the player is told so.</summary>
    private void TryLaser()
    {
        if (Transform.Find(LaserCopyName) is not null)
        {
            return;
        }
        if (Upgrades.InEffect(LaserName) < 1)
        {
            UIControl.instance!.messages.NewMessage(DailyRun.Active ? "No lasers in the daily run" : "You don't have any lasers");
            Log.LogInformation("not enough lasers");
        }
        else
        {
            FireLaser();
        }
    }

    private void FireLaser()
    {
        Instantiate(laser!, Transform);
        shooting = false;
        buffs!.AddBuff(LaserName, LaserSeconds);
        StartRoutine(shootAgain(LaserSeconds));
        Upgrades.Amend(LaserName, -1);
        UIControl.instance!.Laser.Text = Upgrades.InEffect(LaserName).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Fires one volley: one bullet straight up, or a fan of three with "Triple"; big ones with "Big".</summary>
    public void Shoot()
    {
        var template = buffs!.Contains("Big") ? bigBullet! : bullet!;
        Spread = buffs.Contains("Triple") ? 3f : 1f;
        var ship = Transform.Position;
        for (var i = 0; i < Spread; i++)
        {
            // o runs -2, 0, +2 for a fan of three: the outer bullets sit a little aside and lean outward.
            var o = 1f - Spread + 2f * i;
            var position = new Vector3(ship.X + FanStep * o, ship.Y + MuzzleHeight, 0f);
            Instantiate(template, position, Rotations.AboutZ(FanDegrees * o));
        }
        lastFired = Time.Time;
    }

    /// <summary>Turns normal fire back on after <paramref name="time"/> seconds of game time.</summary>
    public IEnumerator shootAgain(int time)
    {
        yield return Wait.ForSeconds(time);
        shooting = true;
    }
}
