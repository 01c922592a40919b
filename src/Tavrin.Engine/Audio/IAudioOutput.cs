namespace Tavrin.Engine.Audio;

/// <summary>Where sound goes: the desktop's audio device, or nothing when there is none or the game is headless.</summary>
public interface IAudioOutput
{
    /// <summary>
    /// Called once per frame after the updates, with every live source's state advanced: start a voice when a
    /// source's <see cref="AudioSource.PlayCount"/> changed, stop it when <see cref="AudioSource.IsPlaying"/> is
    /// false, and follow <see cref="AudioSource.EffectiveGain"/>, pitch and loop.
    /// </summary>
    void Update(AudioSystem audio);

    /// <summary>A source stopped being live (disabled, deactivated, destroyed, scene unloaded): silence its voice.</summary>
    void Release(AudioSource source);
}
