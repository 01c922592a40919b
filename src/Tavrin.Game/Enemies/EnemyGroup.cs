using System.Collections;
using System.Numerics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game.Enemies;

/// <summary>
/// On a formation's leader: releases copies of the leader one after another from where the leader started. The
/// component switches itself off first, so the copies carry it disabled and never start formations of their own.
/// </summary>
public class EnemyGroup : Component
{
    public Vector2 GroupSize;
    public float spacing;

    private Vector2 LeaderPosition;

    // Made once for this leader and kept when it is made into another.
    [KeptOnReuse]
    private FormationRun? formation;

    protected override void OnFirstFrame()
    {
        StartRoutine((formation ??= new FormationRun(this)).Begin());
    }

    /// <summary>Switches the group off, then releases one copy of the leader per <see cref="spacing"/> seconds.</summary>
    private sealed class FormationRun : IEnumerator
    {
        private readonly EnemyGroup owner;
        private EnemyMoveOnPath? path;
        private int count;
        private int released;
        private bool begun;

        public FormationRun(EnemyGroup owner) => this.owner = owner;

        public object? Current => Wait.ForSeconds(owner.spacing);

        public FormationRun Begin()
        {
            begun = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                owner.Enabled = false;
                count = (int)owner.Random.Range(owner.GroupSize.X, owner.GroupSize.Y + 1f);
                var position = owner.Transform.Position;
                owner.LeaderPosition = new Vector2(position.X, position.Y);
                path = owner.GetComponent<EnemyMoveOnPath>();
                released = 0;
            }
            if (released >= count)
            {
                return false;
            }
            released++;
            var leader = owner.SceneObject;
            var copy = owner.Instantiate(leader, new Vector3(owner.LeaderPosition.X, owner.LeaderPosition.Y, 0f), owner.Transform.Rotation);
            if (path is not null && copy.GetComponent<EnemyMoveOnPath>() is { } follower)
            {
                follower.leader = leader;
            }
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
