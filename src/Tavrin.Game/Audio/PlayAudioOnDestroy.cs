using Tavrin.Engine.Audio;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Audio;

/// <summary>Hands its object's sound to the shared player when the object is destroyed, so the sound outlives it.</summary>
public class PlayAudioOnDestroy : Component
{
    private AudioSource? source;

    protected override void OnCreated()
    {
        // Taken now: by the time the object is torn down its source may already be gone.
        source = GetComponent<AudioSource>();
    }

    protected override void OnDestroyed()
    {
        AudioManager.PlaySound(source!.Clip);
    }
}
