using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Enemies;

/// <summary>Sets the body spinning at a random rate, either way round, once at start.</summary>
public class EnemyRotate : Component
{
    public Vector2 AngularVelocity;

    protected override void OnFirstFrame()
    {
        var r = Random.Range(AngularVelocity.X, AngularVelocity.Y);
        var s = 2 * Random.Range(0, 2) - 1;
        var rb = GetComponent<RigidBody>();
        if (rb is not null)
        {
            rb.AngularVelocity = r * s;
        }
    }
}
