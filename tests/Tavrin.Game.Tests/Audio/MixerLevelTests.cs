/*
 * Checks the path of a volume level from the stored preference, or from a slider, through
 * MixerControl to the mixer groups. Levels are linear from 0 to 1 in the preferences, decibels in
 * the mixer's parameters and linear again as a group's gain. Stored levels are applied during the
 * game's first frame, so whether a test writes a preference before or after that frame decides
 * what it checks.
 */
using Tavrin.Engine.Audio;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Audio;

public class MixerLevelTests
{
    /// <summary>
    /// The result is 20 × log10(level): 0.5 gives 20 × -0.30103 = -6.0206, and each factor of ten
    /// is worth 20 decibels.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.01f, -40f)]
    public void LevelsBecomeDecibels(float level, float decibels)
    {
        using var game = new GameHarness();
        Assert.Equal(decibels, game.Find<MixerControl>().convertToLinear(level), 3);
    }

    [Theory]
    [InlineData(null, null, 0f, 0f)]
    [InlineData(0.5f, null, -6.0206f, 0f)]
    [InlineData(1f, 0.1f, 0f, -20f)]
    public void StoredLevelsReachTheMixerBeforeTheFirstFrame(float? music, float? sfx, float musicDb, float sfxDb)
    {
        using var game = new GameHarness();
        var mixer = MusicGroupOf(game).Mixer;
        // A level that is not stored must not be applied from an earlier value.
        mixer.SetFloat(AudioContent.MusicParameter, -80f);
        mixer.SetFloat(AudioContent.EffectsParameter, -80f);
        // A null case leaves the key out of the preferences, and the mixer must then go from -80
        // to 0 decibels, which is full volume.
        if (music is { } m)
        {
            game.World.Preferences.SetFloat("Music", m);
        }
        if (sfx is { } s)
        {
            game.World.Preferences.SetFloat("SFX", s);
        }
        game.Frames(1);

        Assert.True(mixer.GetFloat(AudioContent.MusicParameter, out var musicNow));
        Assert.True(mixer.GetFloat(AudioContent.EffectsParameter, out var sfxNow));
        Assert.Equal(musicDb, musicNow, 3);
        Assert.Equal(sfxDb, sfxNow, 3);
    }

    [Fact]
    public void SettingALevelStoresItAndTurnsOnlyItsGroupDown()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var levels = game.Find<MixerControl>();
        var music = MusicGroupOf(game);
        var effects = AudioManager.Source!.OutputGroup!;

        levels.SetMusicLevel(0.5f);
        Assert.Equal(0.5f, game.World.Preferences.GetFloat("Music"));
        Assert.Equal(0.5f, levels.ReturnMusicLevel());
        Assert.Equal(-6.0206f, music.VolumeDecibels, 3);
        Assert.Equal(0.5f, music.Gain, 4);
        // Changing the music must not write the effects key; a missing key reads as full level.
        Assert.False(game.World.Preferences.HasKey("SFX"));
        Assert.Equal(1f, levels.ReturnSFXLevel());
        Assert.Equal(1f, effects.Gain);

        levels.SetSFXLevel(0.1f);
        Assert.Equal(0.1f, game.World.Preferences.GetFloat("SFX"));
        Assert.Equal(0.1f, effects.Gain, 4);
        Assert.Equal(0.5f, music.Gain, 4);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void TheSliderShowsTheStoredLevelAndAppliesItAgain(float? stored, float shown)
    {
        using var game = new GameHarness();
        game.Frames(1);
        if (stored is { } level)
        {
            // Stored after the first frame, so the mixer has not seen this level and only the
            // slider can bring it there.
            game.World.Preferences.SetFloat("Music", level);
        }
        var levels = game.Find<MixerControl>();
        var obj = game.Scene.CreateObject("Music Slider");
        // Kept inactive until the range, the listener and the preference name are set, because
        // SetSliderToPref does its work when the object becomes active.
        obj.SetActive(false);
        var slider = obj.AddComponent<Slider>();
        slider.MinValue = 0.0001f;
        slider.OnValueChanged.AddListener(levels.SetMusicLevel);
        obj.AddComponent<SetSliderToPref>().PlayerPrefName = "Music";

        obj.SetActive(true);

        Assert.Equal(shown, slider.Value);
        // With nothing stored, showing the slider also writes the full level of 1 to the
        // preferences.
        Assert.Equal(shown, game.World.Preferences.GetFloat("Music"));
        Assert.Equal(shown, MusicGroupOf(game).Gain, 4);
    }

    private static AudioMixerGroup MusicGroupOf(GameHarness game) => game.Find<MusicManager>().GameMusic!.OutputGroup!;

    /// <summary>
    /// Too high a level is cut to 1, which is 0 decibels. Zero has no logarithm, so it and negative
    /// levels end at -80 decibels, the value for a level of 0.0001.
    /// </summary>
    [Theory]
    [InlineData(1e30f, 0f)]
    [InlineData(-1f, -80f)]
    [InlineData(0f, -80f)]
    public void AStoredLevelOutOfRangeIsBroughtBackWithAWarning(float stored, float decibels)
    {
        using var game = new GameHarness();
        game.World.Preferences.SetFloat("Music", stored);
        game.Frames(1);
        Assert.True(MusicGroupOf(game).Mixer.GetFloat(AudioContent.MusicParameter, out var now));
        Assert.Equal(decibels, now, 3);
        Assert.Contains(game.Log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Text.Contains("Music level"));

        // Setting a level limits it before it is stored, so the preference holds the lowest level
        // and not -5.
        game.Find<MixerControl>().SetMusicLevel(-5f);
        Assert.Equal(SettingsContent.LowestLevel, game.World.Preferences.GetFloat("Music"));
    }
}
