using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Audio;

/// <summary>
/// Plays a clip into a mixer group. <see cref="Play"/> starts the clip from its beginning (restarting it when it
/// was playing); a clip that is not looped stops by itself at its end. Playback time runs in real time, so the
/// game's time scale does not slow sound. Disabling the source or deactivating its object stops it. The
/// audio output (the desktop's device, or nothing headless) follows the sources each frame.
/// </summary>
public sealed class AudioSource : Component
{
    // Where the audio system lists this source among the live ones; -1 while it is not listed.
    internal int slot = -1;

    public AudioClip? Clip;

    /// <summary>0 to 1, multiplied with the group's gain.</summary>
    public float Volume = 1f;

    public bool Loop;

    /// <summary>Playback speed and pitch factor.</summary>
    public float Pitch = 1f;

    /// <summary>Start playing whenever the component is enabled (at creation and at every reactivation).</summary>
    public bool PlayOnAwake;

    /// <summary>The mixer group the source plays into; null plays at the source's own volume.</summary>
    public AudioMixerGroup? OutputGroup;

    private bool playing;
    private float time;
    private int playCount;

    public bool IsPlaying => playing;

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime => time;

    /// <summary>Goes up by one on every <see cref="Play"/>, so an output can tell a restart from a sound that goes on.</summary>
    public int PlayCount => playCount;

    /// <summary>The linear gain the source is heard at: its volume (clamped to [0, 1]) times its group's gain.</summary>
    public float EffectiveGain => SceneObject.Scene?.World.Audio.Muted == true ? 0f : Math.Clamp(Volume, 0f, 1f) * (OutputGroup?.Gain ?? 1f);

    protected internal override void OnEnabled()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <summary>Starts the clip from its beginning; does nothing without a clip.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }
        playing = true;
        time = 0f;
        playCount++;
    }

    public void Stop()
    {
        playing = false;
        time = 0f;
    }

    /// <summary>Moves playback on by <paramref name="realSeconds"/>; a clip that is not looped stops at its end.</summary>
    internal void Advance(float realSeconds)
    {
        if (!playing || Clip is null)
        {
            playing = false;
            return;
        }
        time += realSeconds * MathF.Max(0f, Pitch);
        var length = Clip.Length;
        if (time < length)
        {
            return;
        }
        if (Loop && length > 0f)
        {
            time %= length;
        }
        else
        {
            playing = false;
            time = 0f;
        }
    }
}
