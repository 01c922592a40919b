using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Ship;

/// <summary>The laser beam: every enemy inside it loses a hit point on every physics step.</summary>
public class Laser : Component
{
    protected override void OnContactStay(Collider other)
    {
        if (other.Tag == GameTags.Enemy)
        {
            other.SceneObject.GetComponent<Enemy>()?.DecreaseHealth();
        }
    }
}
