using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Enemies;

/// <summary>Turns to a random whole-degree heading and drifts off along it.</summary>
public class EnemyMoveRandom : Component
{
    public float Speed;

    protected override void OnFirstFrame()
    {
        Transform.Rotation = Rotations.AboutZ(Random.Range(0, 360));
        var up = Transform.Up;
        GetComponent<RigidBody>()?.AddForce(new System.Numerics.Vector2(up.X, up.Y) * Speed, ForceMode.Force);
    }
}
