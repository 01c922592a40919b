namespace Tavrin.Engine.Audio;

/// <summary>An output that plays nothing: headless runs and machines without an audio device.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public void Update(AudioSystem audio)
    {
    }

    public void Release(AudioSource source)
    {
    }
}
