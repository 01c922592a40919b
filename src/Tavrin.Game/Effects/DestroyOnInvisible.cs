using Tavrin.Engine.Scene;

namespace Tavrin.Game.Effects;

/// <summary>
/// Removes its object once no camera sees it any more. Something made outside the view and never seen stays,
/// so projectiles must be fired from inside the view.
/// </summary>
public class DestroyOnInvisible : Component
{
    protected override void OnBecameInvisible()
    {
        Destroy(SceneObject);
    }
}
