using System.Collections;
using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game;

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

    protected override void OnFirstFrame()
    {
        StartRepeating(nameof(CheckIfShooting), CheckIfShooting, cooldown, cooldown);
    }

    /// <summary>The roll: <see cref="chanceToShoot"/> in ten.</summary>
    public void CheckIfShooting()
    {
        if (RollsToShoot())
        {
            StartRoutine(ShrinkAndShoot());
        }
    }

    /// <summary>One roll of the chance to shoot: true <see cref="chanceToShoot"/> times in ten.</summary>
    protected bool RollsToShoot() => Random.Range(0, 10) < chanceToShoot;

    /// <summary>The warning shrink, the snap back to full size, then the volley.</summary>
    public IEnumerator ShrinkAndShoot()
    {
        var shrinkTarget = Transform.LocalScale.X - shrinkAmount;
        while (Transform.LocalScale.X > shrinkTarget)
        {
            Transform.LocalScale -= Vector3.One * Time.DeltaTime * shrinkSpeed;
            yield return Wait.PhysicsStep;
        }
        var full = shrinkTarget + shrinkAmount;
        Transform.LocalScale = new Vector3(full, full, 0f);
        Shoot();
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
