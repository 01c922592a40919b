using System.Collections;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game.Enemies;

/// <summary>Rolls like <see cref="EnemyShoot"/> but, with no warning shrink, fires its muzzles one by one half a second apart.</summary>
public class EnemyShootAlternating : EnemyShoot
{
    private const float MuzzleGap = 0.5f;
    private static readonly Wait muzzleWait = Wait.ForSeconds(MuzzleGap);

    // Made once for this enemy and kept when it is made into another, as the base keeps its own.
    [KeptOnReuse]
    private Action? burst;
    [KeptOnReuse]
    private RoutineBodies<MuzzleRun>? volleys;

    protected override void OnFirstFrame()
    {
        StartRepeating(nameof(Shoot), burst ??= StartBurst, cooldown, cooldown);
    }

    private void StartBurst()
    {
        if (RollsToShoot())
        {
            Shoot();
        }
    }

    /// <summary>The volley of this enemy: one projectile per muzzle, with a pause after each.</summary>
    public override void Shoot()
    {
        volleys ??= new RoutineBodies<MuzzleRun>(() => new MuzzleRun(this));
        volleys.Start(this, volleys.Free().Begin());
    }

    /// <summary>One muzzle at a time with a pause after each: a routine this enemy starts again for every volley.</summary>
    private sealed class MuzzleRun : IEnumerator
    {
        private readonly EnemyShootAlternating owner;
        private Transform[] muzzles = Array.Empty<Transform>();
        private int next;

        public MuzzleRun(EnemyShootAlternating owner) => this.owner = owner;

        public object? Current => muzzleWait;

        public MuzzleRun Begin()
        {
            muzzles = owner.shootPoints;
            next = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (next >= muzzles.Length)
            {
                return false;
            }
            owner.Launch(muzzles[next++]);
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
