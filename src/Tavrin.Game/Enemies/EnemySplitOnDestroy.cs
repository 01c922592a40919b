using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Enemies;

/// <summary>
/// Releases copies of another enemy at random angles when the killing bullet lands. It must come after the
/// enemy's own <see cref="Enemy"/> on the object, so the killing bullet finds the hit points at exactly zero.
/// </summary>
public class EnemySplitOnDestroy : Component
{
    public SceneObject? objectToSpawn;
    public int numberToSpawn;

    protected override void OnContactBegin(Collider other)
    {
        if (other.Tag != GameTags.PlayerFire || objectToSpawn is null)
        {
            return;
        }
        if (GetComponent<Enemy>() is not { Health: 0 })
        {
            return;
        }
        for (var i = 0; i < numberToSpawn; i++)
        {
            Instantiate(objectToSpawn, Transform.Position, Rotations.AboutZ(Random.Range(-90, 90)));
        }
    }
}
