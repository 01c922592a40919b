using System.Collections;
using Tavrin.Engine.Timing;

namespace Tavrin.Game;

/// <summary>Rolls like <see cref="EnemyShoot"/> but, with no warning shrink, fires its muzzles one by one half a second apart.</summary>
public class EnemyShootAlternating : EnemyShoot
{
    private const float MuzzleGap = 0.5f;
    private static readonly Wait muzzleWait = Wait.ForSeconds(MuzzleGap);

    protected override void OnFirstFrame()
    {
        StartRepeating(nameof(Shoot), StartBurst, cooldown, cooldown);
    }

    private void StartBurst()
    {
        if (RollsToShoot())
        {
            Shoot();
        }
    }

    /// <summary>The volley of this enemy: one projectile per muzzle, with a pause after each.</summary>
    public override void Shoot() => StartRoutine(OneMuzzleAtATime());

    private IEnumerator OneMuzzleAtATime()
    {
        foreach (var muzzle in shootPoints)
        {
            Launch(muzzle);
            yield return muzzleWait;
        }
    }
}
