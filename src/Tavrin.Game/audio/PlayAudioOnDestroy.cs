using Tavrin.Engine.Audio;
using Tavrin.Engine.Scene;

namespace Tavrin.Game;

/// <summary>Hands its object's sound to the shared player when the object is destroyed, so the sound outlives it.</summary>
public class PlayAudioOnDestroy : Component
{
    protected override void OnDestroyed()
    {
        AudioManager.PlaySound(GetComponent<AudioSource>()!.Clip);
    }
}
