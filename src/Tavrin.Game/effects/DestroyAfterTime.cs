using System.Collections;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game;

/// <summary>Removes its object a fixed time of game time after its first frame; a paused game holds the countdown.</summary>
public class DestroyAfterTime : Component
{
    public float lifeTime = 5f;

    protected override void OnFirstFrame()
    {
        StartRoutine(LifeTime());
    }

    private IEnumerator LifeTime()
    {
        yield return Wait.ForSeconds(lifeTime);
        Destroy(SceneObject);
    }
}
