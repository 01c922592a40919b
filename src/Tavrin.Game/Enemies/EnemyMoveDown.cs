using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Enemies;

/// <summary>A single push down the object's own axis at start; the body coasts from then on.</summary>
public class EnemyMoveDown : Component
{
    private const float SpeedVariation = 0.2f;
    private const float ForceFactor = 20f;

    public float Speed;
    public bool RandomSpeed = true;

    private RigidBody? rb;

    protected override void OnFirstFrame()
    {
        rb = GetComponent<RigidBody>();
        if (RandomSpeed)
        {
            Speed = Random.Range((1f - SpeedVariation) * Speed, (1f + SpeedVariation) * Speed);
        }
        Speed *= ForceFactor;
        var up = Transform.Up;
        rb?.AddForce(new System.Numerics.Vector2(-up.X, -up.Y) * Speed, ForceMode.Force);
    }
}
