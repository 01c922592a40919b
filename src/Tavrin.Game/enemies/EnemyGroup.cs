using System.Collections;
using System.Numerics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game;

/// <summary>
/// On a formation's leader: releases copies of the leader one after another from where the leader started. The
/// component switches itself off first, so the copies carry it disabled and never start formations of their own.
/// </summary>
public class EnemyGroup : Component
{
    public Vector2 GroupSize;
    public float spacing;

    private Vector2 LeaderPosition;

    protected override void OnFirstFrame()
    {
        StartRoutine(Formation());
    }

    private IEnumerator Formation()
    {
        Enabled = false;
        var count = (int)Random.Range(GroupSize.X, GroupSize.Y + 1f);
        var position = Transform.Position;
        LeaderPosition = new Vector2(position.X, position.Y);
        var path = GetComponent<EnemyMoveOnPath>();
        for (var i = 0; i < count; i++)
        {
            var copy = Instantiate(SceneObject, new Vector3(LeaderPosition.X, LeaderPosition.Y, 0f), Transform.Rotation);
            if (path is not null && copy.GetComponent<EnemyMoveOnPath>() is { } follower)
            {
                follower.leader = SceneObject;
            }
            yield return Wait.ForSeconds(spacing);
        }
    }
}
