using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Enemies;

/// <summary>
/// The steering shared by hunters and route followers: turn toward the goal, hardest when it is square to the side,
/// and always move along the nose, so the enemy flies curves instead of sliding sideways.
/// </summary>
public static class Homing
{
    public static void Steer(RigidBody rb, Transform transform, Vector2 goal, float speed, float turnGain)
    {
        var position = transform.Position;
        var toGoal = goal - new Vector2(position.X, position.Y);
        var length = toGoal.Length();
        var d = length > 0f ? toGoal / length : Vector2.Zero;
        var up3 = transform.Up;
        var u = new Vector2(up3.X, up3.Y);
        var z = d.X * u.Y - d.Y * u.X;
        rb.AngularVelocity = -turnGain * z;
        rb.Velocity = u * speed;
    }
}
