using System.Collections;
using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game.Enemies;

/// <summary>
/// Rolls a chance every <see cref="cooldown"/> seconds; on a hit the enemy shrinks a little as a warning, snaps back
/// and fires one projectile from every muzzle at once.
/// </summary>
public class EnemyShoot : Component
{
    public SceneObject? Bullet;
    public Transform[] shootPoints = Array.Empty<Transform>();
    public float ShootSpeed;
    public float cooldown = 2f;
    public int chanceToShoot;

    private float shrinkAmount = 0.2f;
    private float shrinkSpeed = 0.6f;

    // Made once for this enemy and kept when it is made into another: the roll's call and the shrink routine,
    // handed out again whenever the last shrink has run its course.
    [KeptOnReuse]
    private Action? roll;
    [KeptOnReuse]
    private RoutineBodies<ShrinkRun>? shrinks;

    protected override void OnFirstFrame()
    {
        StartRepeating(nameof(CheckIfShooting), roll ??= CheckIfShooting, cooldown, cooldown);
    }

    /// <summary>The roll: <see cref="chanceToShoot"/> in ten.</summary>
    public void CheckIfShooting()
    {
        if (RollsToShoot())
        {
            shrinks ??= new RoutineBodies<ShrinkRun>(() => new ShrinkRun(this));
            shrinks.Start(this, shrinks.Free().Begin());
        }
    }

    /// <summary>One roll of the chance to shoot: true <see cref="chanceToShoot"/> times in ten.</summary>
    protected bool RollsToShoot() => Random.Range(0, 10) < chanceToShoot;

    /// <summary>
    /// The warning shrink, a step per physics step, then the snap back to full size and the volley: a routine this
    /// enemy starts again rather than making a new one for every shot.
    /// </summary>
    private sealed class ShrinkRun : IEnumerator
    {
        private readonly EnemyShoot owner;
        private float shrinkTarget;

        public ShrinkRun(EnemyShoot owner) => this.owner = owner;

        public object? Current => Wait.PhysicsStep;

        public ShrinkRun Begin()
        {
            shrinkTarget = owner.Transform.LocalScale.X - owner.shrinkAmount;
            return this;
        }

        public bool MoveNext()
        {
            var transform = owner.Transform;
            if (transform.LocalScale.X > shrinkTarget)
            {
                transform.LocalScale -= Vector3.One * owner.Time.DeltaTime * owner.shrinkSpeed;
                return true;
            }
            var full = shrinkTarget + owner.shrinkAmount;
            transform.LocalScale = new Vector3(full, full, 0f);
            owner.Shoot();
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>One volley: a projectile from every muzzle, all in this frame.</summary>
    public virtual void Shoot()
    {
        foreach (var muzzle in shootPoints)
        {
            Launch(muzzle);
        }
    }

    /// <summary>A projectile at the muzzle, pushed out along the muzzle's down direction.</summary>
    protected void Launch(Transform muzzle)
    {
        if (Bullet is null)
        {
            return;
        }
        var copy = Instantiate(Bullet, muzzle.Position, muzzle.Rotation);
        var up = copy.Transform.Up;
        copy.GetComponent<RigidBody>()?.AddForce(new Vector2(-up.X, -up.Y) * ShootSpeed, ForceMode.Force);
    }
}
