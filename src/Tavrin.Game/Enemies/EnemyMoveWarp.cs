using System.Collections;
using System.Numerics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game.Enemies;

/// <summary>
/// Hops: every <see cref="WaitTime"/> seconds it picks a point a little to either side and never higher, dashes
/// there and holds still. Points outside a band around the right-hand limit are mirrored across the centre line.
/// </summary>
public class EnemyMoveWarp : Component
{
    private const float MirrorBand = 2f;

    public float Speed = 20f;
    public float maxDistance = 1f;
    public float WaitTime = 1f;

    private Vector2 target;
    private Vector2 bounds;

    // Made once for this enemy and kept when it is made into another.
    [KeptOnReuse]
    private HopRun? hops;

    protected override void OnFirstFrame()
    {
        bounds = Bounds.Get();
        StartRoutine(hops ??= new HopRun(this));
    }

    /// <summary>Picks hop targets while the component is enabled; a pass that finds it disabled ends for good.</summary>
    private sealed class HopRun : IEnumerator
    {
        private readonly EnemyMoveWarp owner;

        public HopRun(EnemyMoveWarp owner) => this.owner = owner;

        public object? Current => Wait.ForSeconds(owner.WaitTime);

        public bool MoveNext()
        {
            if (!owner.Enabled)
            {
                return false;
            }
            owner.PickTarget();
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private void PickTarget()
    {
        var position = Transform.Position;
        target.X = Random.Range(position.X - maxDistance, position.X + maxDistance);
        target.Y = Random.Range(position.Y - maxDistance, position.Y);
        target.X = Mirror(target.X, bounds.X);
    }

    /// <summary>A target x outside the open band (limit − 2, limit + 2) is flipped to the other side of x = 0.</summary>
    internal static float Mirror(float x, float limit) =>
        x > limit - MirrorBand && x < limit + MirrorBand ? x : -x;

    protected override void OnFrame()
    {
        var position = Transform.Position;
        var here = new Vector2(position.X, position.Y);
        var step = Speed * Time.DeltaTime;
        var toTarget = target - here;
        var distance = toTarget.Length();
        var next = distance <= step || distance == 0f ? target : here + toTarget / distance * step;
        Transform.Position = new Vector3(next.X, next.Y, 0f);
    }
}
