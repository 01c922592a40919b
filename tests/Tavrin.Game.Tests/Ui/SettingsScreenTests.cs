/*
 * Drives the settings screen as a player would, by clicking buttons and tapping slider tracks, and
 * checks that the sliders, captions, stored preferences and mixer agree. Open goes in from the
 * start menu, so a test that has already opened the screen must press Back before calling it
 * again. The other helpers look objects up by path under the screen, or find the mixer, at the
 * time of the call. A level between 0 and 1 is stored as it is and reaches the mixer as 20 x
 * log10(level) decibels. The last test wipes the saved progress, which restarts the scene.
 */
using System.Numerics;
using Tavrin.Engine.Audio;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Ui;

public class SettingsScreenTests
{
    private const string Screen = "Canvas/SafeArea/Settings";

    private static void Open(GameHarness game)
    {
        game.Click("Canvas/SafeArea/Start Menu/Settings Button");
        // Past the opening animation, which scales the screen.
        game.Frames(30);
    }

    private static Slider SliderOf(GameHarness game, string name) =>
        game.Scene.FindPath($"{Screen}/{name}")!.GetComponent<Slider>()!;

    private static string TextOf(GameHarness game, string path) =>
        game.Scene.FindPath($"{Screen}/{path}")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Found afresh on each call, so it still serves after the wipe has restarted the scene.
    /// </summary>
    private static AudioMixer Mixer(GameHarness game) => game.Find<MixerControl>().MusicMixer!;

    private static float Decibels(GameHarness game, string parameter)
    {
        // An unknown parameter fails here instead of handing back a number that might happen to
        // match.
        Assert.True(Mixer(game).GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>Taps the slider's track at <paramref name="along"/> of its length (below 0 or above 1 lands past its ends).</summary>
    private static void TapTrack(GameHarness game, string slider, float along)
    {
        // The track's rectangle is in screen coordinates, as the tap is. At 0.25 the tap falls a
        // quarter of the width from the left edge; at -0.02 it falls just outside that edge.
        var track = RectTransform.Of(game.Scene.FindPath($"{Screen}/{slider}/Track")!).GetScreenRect();
        game.Tap(new Vector2(track.X + along * track.Width, track.Center.Y));
    }

    [Fact]
    public void TheGearOpensTheScreenAndBackReturnsToTheStartMenu()
    {
        using var game = new GameHarness();
        game.Frames(2);
        Open(game);
        Assert.Equal("Settings", game.CurrentPanel);
        game.Click($"{Screen}/Back Button");
        Assert.Equal("Start Menu", game.CurrentPanel);
        Assert.False(game.Scene.FindPath(Screen)!.ActiveSelf);
    }

    /// <summary>
    /// Each row gives the slider, its preference key and mixer parameter, the other slider's key
    /// and parameter, the tap's place along the track, the level expected and the caption. For 0.25
    /// the caption reads 25% and the mixer gets about -12.04 dB.
    /// </summary>
    [Theory]
    [InlineData(SettingsContent.MusicSliderName, "Music", AudioContent.MusicParameter, "SFX", AudioContent.EffectsParameter, 0.5f, 0.5f, "50%")]
    [InlineData(SettingsContent.MusicSliderName, "Music", AudioContent.MusicParameter, "SFX", AudioContent.EffectsParameter, 0.1f, 0.1f, "10%")]
    [InlineData(SettingsContent.EffectsSliderName, "SFX", AudioContent.EffectsParameter, "Music", AudioContent.MusicParameter, 0.25f, 0.25f, "25%")]
    // Past the left end: the lowest level, which the mixer still hears as a finite -80 dB.
    [InlineData(SettingsContent.MusicSliderName, "Music", AudioContent.MusicParameter, "SFX", AudioContent.EffectsParameter, -0.02f, SettingsContent.LowestLevel, "0%")]
    public void MovingASliderStoresItsLevelAndTurnsOnlyItsMixerParameter(string slider, string key, string parameter,
        string otherKey, string otherParameter, float along, float level, string shown)
    {
        using var game = new GameHarness();
        game.Frames(2);
        Open(game);

        TapTrack(game, slider, along);

        // The fallback of -1 lies outside the range of levels, so a missing key cannot pass for a
        // stored one.
        var stored = game.World.Preferences.GetFloat(key, -1f);
        // A tap lands on a screen position, so the level is only near the one asked for.
        Assert.Equal(level, stored, 0.005f);
        // Zero must not be stored: its logarithm is minus infinity, which is no usable decibel
        // value.
        Assert.True(stored > 0f);
        // Worked out from the stored level, not the expected one, so the slack allowed above does
        // not upset this closer check.
        Assert.Equal(20f * MathF.Log10(stored), Decibels(game, parameter), 3);
        // The caption's name comes from the slider's: "Music Slider" leads to "Music Level".
        Assert.Equal(shown, TextOf(game, slider.Replace(" Slider", "") + " Level"));
        Assert.False(game.World.Preferences.HasKey(otherKey));
        // 0 dB is full level, since log10(1) is 0; the other parameter has not moved.
        Assert.Equal(0f, Decibels(game, otherParameter));
    }

    [Fact]
    public void TheSlidersShowTheStoredLevelsEachTimeTheScreenOpens()
    {
        using var game = new GameHarness();
        game.Frames(2);
        // Nothing stored: the sliders sit at full level and opening stores nothing.
        Open(game);
        Assert.Equal(1f, SliderOf(game, SettingsContent.MusicSliderName).Value);
        Assert.Equal("100%", TextOf(game, "Music Level"));
        Assert.False(game.World.Preferences.HasKey("Music"));
        Assert.False(game.World.Preferences.HasKey("SFX"));
        game.Click($"{Screen}/Back Button");

        // Written while the screen is closed, so the sliders can only show these levels if opening
        // reads the preferences again.
        game.World.Preferences.SetFloat("Music", 0.3f);
        game.World.Preferences.SetFloat("SFX", 0.6f);
        Open(game);

        Assert.Equal(0.3f, SliderOf(game, SettingsContent.MusicSliderName).Value);
        Assert.Equal(0.6f, SliderOf(game, SettingsContent.EffectsSliderName).Value);
        Assert.Equal("30%", TextOf(game, "Music Level"));
        Assert.Equal("60%", TextOf(game, "Effects Level"));
        // Opening leaves the mixer at the stored levels too: 0.3 is about -10.46 dB and 0.6 about
        // -4.44 dB.
        Assert.Equal(20f * MathF.Log10(0.3f), Decibels(game, AudioContent.MusicParameter), 3);
        Assert.Equal(20f * MathF.Log10(0.6f), Decibels(game, AudioContent.EffectsParameter), 3);
    }

    [Fact]
    public void DeletingEverythingAsksFirstThenWipesAndComesBackToTheScreen()
    {
        using var game = new GameHarness();
        game.Frames(2);
        // Plants coins, an upgrade, a sound level and a name, so that the wipe has something of
        // each kind to remove.
        Coins.Set(77);
        Upgrades.Amend("Rapid", 2);
        game.World.Preferences.SetFloat("Music", 0.5f);
        game.World.Preferences.SetString("playerName", "Ada");
        Open(game);
        const string delete = Screen + "/Delete Button";

        // A first press only asks; the question lapses, and closing the screen drops it too.
        game.Click(delete);
        Assert.Equal("Really delete? Tap again", TextOf(game, "Delete Button/Caption"));
        // Long enough for the question to lapse by itself, counted in real time.
        game.Host.RealSeconds(4.5);
        Assert.Equal("Delete everything", TextOf(game, "Delete Button/Caption"));
        game.Click(delete);
        game.Click($"{Screen}/Back Button");
        Open(game);
        Assert.Equal("Delete everything", TextOf(game, "Delete Button/Caption"));
        // This is again a first press, because reopening dropped the earlier question; the coins
        // and the name must still be there after it.
        game.Click(delete);
        Assert.Equal(77, Coins.Get());
        Assert.True(game.World.Preferences.HasKey("playerName"));

        // The second press, made while the question stands, does the wipe; the frames after it let
        // the scene start again.
        game.Click(delete);
        game.Frames(2);

        Assert.Equal(DeleteEverything.FreshCoins, Coins.Get());
        Assert.Empty(Upgrades.active);
        Assert.False(game.World.Preferences.HasKey("playerName"));
        Assert.False(game.World.Preferences.HasKey("Music"));
        // The scene started again, on this screen, saying so; the sliders are back at full level.
        Assert.Equal("Settings", game.CurrentPanel);
        Assert.Equal("Progress wiped", TextOf(game, "Notice"));
        Assert.Equal(1f, SliderOf(game, SettingsContent.MusicSliderName).Value);
        Assert.Equal(0f, Decibels(game, AudioContent.MusicParameter));

        // The notice is for that once only.
        game.Click($"{Screen}/Back Button");
        Open(game);
        Assert.Equal("", TextOf(game, "Notice"));
    }
}
