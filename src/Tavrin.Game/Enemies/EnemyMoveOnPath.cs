using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Enemies;

/// <summary>
/// Flies a route from way point to way point for as long as the enemy lives. A formation copy takes its leader's
/// route so the whole string flies together; a leader or a loner picks one of its options.
/// </summary>
public class EnemyMoveOnPath : Component
{
    public float Speed = 4f;
    public float RotSpeed = 200f;
    public MovementPath[] PathOptions = Array.Empty<MovementPath>();
    public float MaxDistanceToGoal = 0.1f;
    public MovementPath? MyPath;
    public SceneObject? leader;

    private RigidBody? rb;
    private Transform? target;
    private int movingTo;
    private int movementDirection = 1;

    /// <summary>The way point being steered to, for the tests.</summary>
    internal Transform? Target => target;

    protected override void OnFirstFrame()
    {
        rb = GetComponent<RigidBody>();
        var leaderPath = leader is { Exists: true } ? leader.GetComponent<EnemyMoveOnPath>() : null;
        MyPath = leaderPath is not null ? leaderPath.MyPath : PathOptions[Random.Range(0, PathOptions.Length)];
        if (MyPath is null)
        {
            return;
        }
        if (MyPath.EntryPoint is not null)
        {
            Transform.Position = MyPath.EntryPoint.Position;
        }
        target = MyPath.PathSequence[0];
        var here = Transform.Position;
        var goal = target.Position;
        // This points the side, not the nose, at the first way point; the steering brings the nose round in flight.
        var angle = PlayMath.Atan2(goal.Y - here.Y, goal.X - here.X) * 180f / PlayMath.PI;
        Transform.Rotation = Rotations.AboutZ(angle);
    }

    protected override void OnFrame()
    {
        if (target is null || rb is null)
        {
            return;
        }
        var goal = target.Position;
        Homing.Steer(rb, Transform, new Vector2(goal.X, goal.Y), Speed, RotSpeed);
        var here = Transform.Position;
        var dx = here.X - goal.X;
        var dy = here.Y - goal.Y;
        if (dx * dx + dy * dy < MaxDistanceToGoal * MaxDistanceToGoal)
        {
            GetNextPoint();
        }
    }

    /// <summary>Moves on to the next way point: round again for a loop, back along the line at either end.</summary>
    public void GetNextPoint()
    {
        var sequence = MyPath!.PathSequence;
        movingTo += movementDirection;
        if (MyPath.PathType == MovementPath.PathTypes.loop)
        {
            if (movingTo >= sequence.Length)
            {
                movingTo = 0;
            }
        }
        else if (movingTo <= 0)
        {
            movementDirection = 1;
        }
        else if (movingTo >= sequence.Length - 1)
        {
            movementDirection = -1;
        }
        target = sequence[movingTo];
    }
}
