using Tavrin.Engine.Scene;

namespace Tavrin.Game.Effects;

/// <summary>Removes its object a fixed time of game time after its first frame; a paused game holds the countdown.</summary>
public class DestroyAfterTime : Component
{
    public float lifeTime = 5f;

    // The scene's own delayed destruction counts in game time and makes nothing per object.
    protected override void OnFirstFrame() => Destroy(SceneObject, lifeTime);
}
