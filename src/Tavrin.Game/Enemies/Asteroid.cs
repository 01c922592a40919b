using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Enemies;

/// <summary>
/// Gives an asteroid its random size, tilt, push and counter-clockwise spin, nudges it clear of other rocks when it
/// appears, and sheds fragments on every bullet hit, fanned out from straight up.
/// </summary>
public class Asteroid : Component
{
    private const int AsteroidLayerMask = 1 << 8;
    private const float OverlapShare = 0.15f;
    private const int NudgeLimit = 10;
    private const float HalfFan = 180f;

    public bool isSplit;
    public SceneObject[] SplittableObjects = Array.Empty<SceneObject>();

    private readonly List<Collider> overlapping = new();

    protected override void OnFirstFrame()
    {
        var r = Random.Range(-0.05f, 0.1f);
        Transform.LocalScale += new Vector3(r, r, 0f);

        var renderer = GetComponent<Renderer>();
        var radius = renderer is null ? 0f : OverlapShare * renderer.WorldBounds.Extents.Length();
        var overlaps = CountOverlaps(radius);
        var nudge = new Vector3(Random.Range(-0.2f, 0.2f), Random.Range(-0.2f, 0.2f), 0f);
        var counter = NudgeLimit;
        while (overlaps > 1)
        {
            Transform.Position += nudge;
            overlaps = CountOverlaps(radius);
            counter--;
            if (counter == 0)
            {
                // A rock that cannot get clear removes itself rather than sit on top of another.
                Destroy(SceneObject);
                break;
            }
        }

        var rb = GetComponent<RigidBody>();
        if (!isSplit)
        {
            var tilt = Transform.Rotation.Z + Random.Range(-20f, 20f);
            Transform.Rotation = Rotations.AboutZ(tilt);
            var f = Random.Range(-200f, -100f);
            var up = Transform.Up;
            rb?.AddForce(new Vector2(up.X, up.Y) * f, ForceMode.Force);
        }
        if (rb is not null)
        {
            rb.AngularVelocity = Random.Range(0f, 90f);
        }
    }

    private int CountOverlaps(float radius)
    {
        var physics = World.Physics;
        if (physics is null)
        {
            return 0;
        }
        var position = Transform.Position;
        return physics.OverlapCircle(new Vector2(position.X, position.Y), radius, AsteroidLayerMask, overlapping);
    }

    protected override void OnContactBegin(Collider other)
    {
        if (other.Tag == GameTags.Player)
        {
            Destroy(SceneObject);
        }
        if (other.Tag != GameTags.PlayerFire)
        {
            return;
        }
        // Taken whether or not the rock is in view; the rock's own enemy takes a second hit when it is.
        GetComponent<Enemy>()?.DecreaseHealth();
        if (SplittableObjects.Length == 0)
        {
            return;
        }
        var step = (int)HalfFan / SplittableObjects.Length;
        var velocity = GetComponent<RigidBody>()?.Velocity ?? Vector2.Zero;
        for (var i = 0; i < SplittableObjects.Length; i++)
        {
            var copy = Instantiate(SplittableObjects[i], Transform.Position, Transform.Rotation);
            if (copy.GetComponent<Asteroid>() is { } fragment)
            {
                fragment.isSplit = true;
            }
            var q = copy.Transform.Rotation;
            copy.Transform.Rotation = Rotations.AboutZ(q.Z + step * i);
            var up = copy.Transform.Up;
            if (copy.GetComponent<RigidBody>() is { } body)
            {
                body.Velocity = velocity + new Vector2(up.X, up.Y);
            }
        }
    }
}
