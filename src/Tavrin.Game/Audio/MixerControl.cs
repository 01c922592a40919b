using Microsoft.Extensions.Logging;
using Tavrin.Engine.Audio;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Audio;

/// <summary>
/// The music and effects levels: linear factors kept in the preferences ("Music", "SFX", 1 when never set) and
/// applied to the mixer in decibels before the first frame and whenever a settings slider moves. Levels are kept
/// within the sliders' range wherever they are read or set.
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
        volume = InRange(volume);
        World.Preferences.SetFloat(musicPref, volume);
        MusicMixer!.SetFloat(musicMixerParam, convertToLinear(volume));
    }

    public void SetSFXLevel(float volume)
    {
        volume = InRange(volume);
        World.Preferences.SetFloat(sfxPref, volume);
        SFXMixer!.SetFloat(sfxMixerParam, convertToLinear(volume));
    }

    public float ReturnMusicLevel() => Stored(musicPref);

    public float ReturnSFXLevel() => Stored(sfxPref);

    /// <summary>A level within the sliders' range (a stored 1e30 or −1 would drive the bus to +600 dB or NaN); not a number reads as full.</summary>
    public static float InRange(float level) => float.IsNaN(level) ? 1f : Math.Clamp(level, SettingsContent.LowestLevel, 1f);

    private float Stored(string key)
    {
        var stored = World.Preferences.GetFloat(key, 1f);
        var level = InRange(stored);
        if (level != stored)
        {
            Log.LogWarning("The stored {Key} level {Stored} is out of range; {Level} is used.", key, stored, level);
        }
        return level;
    }

    /// <summary>A level as the mixer hears it: 20 × log10(value) decibels, so 1 is 0 dB and 0.5 about −6 dB.</summary>
    public float convertToLinear(float value) => 20f * MathF.Log10(value);
}
