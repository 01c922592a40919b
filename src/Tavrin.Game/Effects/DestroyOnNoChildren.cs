using Tavrin.Engine.Scene;

namespace Tavrin.Game.Effects;

/// <summary>Removes a container once its last child is gone; an empty container waits until it has had a child.</summary>
public class DestroyOnNoChildren : Component
{
    protected override void OnChildrenChanged()
    {
        if (Transform.ChildCount == 0)
        {
            Destroy(SceneObject);
        }
    }
}
