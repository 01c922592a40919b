using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Enemies;

/// <summary>An enemy projectile: it vanishes on the ship and flies on through everything else.</summary>
public class EnemyBullet : Component
{
    protected override void OnContactBegin(Collider other)
    {
        if (other.Tag == GameTags.Player)
        {
            Destroy(SceneObject);
        }
    }
}
