using Tavrin.Engine.Audio;
using Tavrin.Engine.Scene;

namespace Tavrin.Game;

/// <summary>
/// The music and effects levels: linear factors kept in the preferences ("Music", "SFX", 1 when never set) and
/// applied to the mixer in decibels before the first frame and whenever a settings slider moves.
/// </summary>
public class MixerControl : Component
{
    public AudioMixer? MusicMixer;
    public AudioMixer? SFXMixer;

    private string musicPref = "Music";
    private string sfxPref = "SFX";
    private string musicMixerParam = "musicVol";
    private string sfxMixerParam = "sfxVol";

    protected override void OnFirstFrame()
    {
        MusicMixer!.SetFloat(musicMixerParam, convertToLinear(ReturnMusicLevel()));
        SFXMixer!.SetFloat(sfxMixerParam, convertToLinear(ReturnSFXLevel()));
    }

    public void SetMusicLevel(float volume)
    {
        World.Preferences.SetFloat(musicPref, volume);
        MusicMixer!.SetFloat(musicMixerParam, convertToLinear(volume));
    }

    public void SetSFXLevel(float volume)
    {
        World.Preferences.SetFloat(sfxPref, volume);
        SFXMixer!.SetFloat(sfxMixerParam, convertToLinear(volume));
    }

    public float ReturnMusicLevel() => World.Preferences.GetFloat(musicPref, 1f);

    public float ReturnSFXLevel() => World.Preferences.GetFloat(sfxPref, 1f);

    /// <summary>A level as the mixer hears it: 20 × log10(value) decibels, so 1 is 0 dB and 0.5 about −6 dB.</summary>
    public float convertToLinear(float value) => 20f * MathF.Log10(value);
}
