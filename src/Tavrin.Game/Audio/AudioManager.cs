using Tavrin.Engine.Audio;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Audio;

/// <summary>
/// The shared player for one-shot sounds: one voice, so a new sound replaces and restarts whatever it was
/// playing. It takes over the audio source on its own object before its first frame.
/// </summary>
public class AudioManager : Component
{
    // The current world's voice.
    private sealed class State
    {
        public AudioSource? Source;
    }

    public static AudioSource? Source
    {
        get => WorldState.Of<State>().Source;
        set => WorldState.Of<State>().Source = value;
    }

    protected override void OnFirstFrame()
    {
        Source = GetComponent<AudioSource>();
    }

    public static void PlaySound(AudioClip? clip)
    {
        Source!.Clip = clip;
        Source.Play();
    }
}
