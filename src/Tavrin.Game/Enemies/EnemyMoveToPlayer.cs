using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Enemies;

/// <summary>
/// Hunts the ship. A hunter that finds no ship at start removes itself; one already in flight keeps steering at the
/// place the ship was, since a lost ship is only deactivated.
/// </summary>
public class EnemyMoveToPlayer : Component
{
    private Transform? target;
    public float speed = 5f;
    public float rotateSpeed = 200f;
    private RigidBody? rb;

    protected override void OnFirstFrame()
    {
        rb = GetComponent<RigidBody>();
        var ship = CurrentScene.FindWithTag(GameTags.Player);
        if (ship is null)
        {
            Destroy(SceneObject);
            return;
        }
        target = ship.Transform;
    }

    protected override void OnPhysicsStep()
    {
        if (target is null || !target.SceneObject.Exists)
        {
            Destroy(SceneObject);
            return;
        }
        if (rb is null)
        {
            return;
        }
        var goal = target.Position;
        Homing.Steer(rb, Transform, new Vector2(goal.X, goal.Y), speed, rotateSpeed);
    }
}
