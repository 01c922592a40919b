using System.Collections;
using Tavrin.Engine.Audio;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game.Audio;

/// <summary>
/// The in-run music: it fades in over half a second when a run begins and fades out over half a second when
/// the run ends, then stops, so the menus are quiet.
/// </summary>
public class MusicManager : Component
{
    private const float FadeSeconds = 0.5f;

    public AudioSource? GameMusic;

    private RoutineHandle fadeOut;

    protected override void OnEnabled()
    {
        GameController.GameBegin += PlayMainMusic;
        GameController.GameEnd += StopMainMusic;
    }

    protected override void OnDisabled()
    {
        GameController.GameBegin -= PlayMainMusic;
        GameController.GameEnd -= StopMainMusic;
    }

    public void PlayMainMusic()
    {
        // A run begun within half a second of the last one's end: that fade-out would stop this run's music
        // when it finishes, leaving the whole run silent.
        if (fadeOut.Running)
        {
            StopRoutine(fadeOut);
        }
        GameMusic!.Volume = 0f;
        GameMusic.Play();
        StartRoutine(StartFade(GameMusic, FadeSeconds, 1f));
    }

    public void StopMainMusic()
    {
        fadeOut = StartRoutine(StartFade(GameMusic!, FadeSeconds, 0f));
    }

    /// <summary>
    /// Moves the source's volume in a straight line to <paramref name="targetVolume"/> over
    /// <paramref name="duration"/> seconds of game time, one step a frame, the first at once. A fade to silence
    /// stops the source and leaves its volume at 1 for the next fade-in. Fades do not cancel each other.
    /// </summary>
    public IEnumerator StartFade(AudioSource audioSource, float duration, float targetVolume)
    {
        var elapsed = 0f;
        var start = audioSource.Volume;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            audioSource.Volume = start + (targetVolume - start) * MathF.Min(elapsed / duration, 1f);
            yield return null;
        }
        if (targetVolume == 0f)
        {
            audioSource.Stop();
            audioSource.Volume = 1f;
        }
    }
}
