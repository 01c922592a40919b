/*
 * Plays the game through GameHarness and counts how often the cue voices held by GameSounds are
 * started. Each test builds its own harness, steps it by frames or game seconds, sets off an event
 * through the game's own components, and reads PlayCount before and after. Both sides are checked:
 * the event that must sound and the near miss that must stay silent, such as a refused purchase or
 * a shield lost when the run ends.
 */
using Tavrin.Engine.Audio;
using Tavrin.Game.Tests.Progression;

namespace Tavrin.Game.Tests.Audio;

public class SoundCueTests
{
    /// <summary>
    /// Takes the group from the AudioManager's own source, so the voices are compared with the
    /// group the game really routes through rather than a newly made one.
    /// </summary>
    private static AudioMixerGroup Effects(GameHarness game) =>
        game.Find<AudioManager>().GetComponent<AudioSource>()!.OutputGroup!;

    [Fact]
    public void EveryCueHasAVoiceOfItsOwnOnTheEffectsLevel()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var sounds = game.Find<GameSounds>();
        var voices = new[] { sounds.ShieldVoice, sounds.MissionVoice, sounds.PurchaseVoice, sounds.CountdownVoice, sounds.NewBestVoice };
        // Two cues sharing one voice would bring the distinct count below five.
        Assert.Equal(voices.Length, voices.Distinct().Count());
        foreach (var voice in voices)
        {
            Assert.NotNull(voice!.Clip);
            Assert.Same(Effects(game), voice.OutputGroup);
            Assert.Equal(AudioContent.EffectsGroup, voice.OutputGroup!.Name);
        }
    }

    [Fact]
    public void TheContinueOfferTicksOnlyItsLastThreeSecondsTheFinalOneHigher()
    {
        using var game = new GameHarness();
        game.Frames(2);
        game.QuietSky();
        game.NoMissions();
        game.StartRun();
        game.GameSeconds(0.5);
        var voice = game.Find<GameSounds>().CountdownVoice!;
        game.CrashShip();
        // One row for each number the offer shows, with the tick count and clip as they stood on
        // the frame that number first appeared.
        var shown = new List<(string Count, int Ticks, AudioClip? Clip)>();
        var offer = game.Find<PanelManager>().ContinueMenu!.GetComponent<ContinuePanel>()!;
        // Ends when the offer lapses and the run is over; a row is added only when the text
        // differs from the last one stored.
        while (GameController.GameRunning)
        {
            game.Frames(1);
            var count = offer.CountText!.Text;
            if (game.CurrentPanel == "Continue Menu" && (shown.Count == 0 || shown[^1].Count != count))
            {
                shown.Add((count, voice.PlayCount, voice.Clip));
            }
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, shown.Select(s => s.Count));
        // 5 and 4 pass in silence, then 3, 2 and 1 each add a tick by the frame they appear,
        // giving 1, 2 and 3.
        Assert.Equal(new[] { 0, 0, 1, 2, 3 }, shown.Select(s => s.Ticks));
        // Row 3 is the number 2 and row 4 the number 1, so the clip must change for the final
        // second alone.
        Assert.Same(SoundBank.Shared.CountdownTick, shown[3].Clip);
        Assert.Same(SoundBank.Shared.CountdownLast, shown[4].Clip);
    }

    [Fact]
    public void AFinishedMissionAndABetterRunSoundTheirCuesAndAWorseRunDoesNot()
    {
        using var game = new GameHarness();
        game.Frames(2);
        game.QuietSky();
        Missions.LoadMissions(new List<Mission> { MissionKit.Travel(10) });
        var sounds = game.Find<GameSounds>();
        game.StartRun();
        game.GameSeconds(1.0);
        Assert.Equal(0, sounds.MissionVoice!.PlayCount);
        // The mission is still open after 1.0 second of play and complete by 2.2.
        game.GameSeconds(1.2);
        Assert.Equal(1, sounds.MissionVoice.PlayCount);

        Assert.Equal(0, sounds.NewBestVoice!.PlayCount);
        game.Find<GameController>().EndGame();
        Assert.Equal(1, sounds.NewBestVoice.PlayCount);

        // A shorter run with nothing destroyed or collected beats no best.
        game.Find<PanelManager>().Retry();
        game.Frames(2);
        game.QuietSky();
        Assert.True(GameController.GameRunning);
        // Looked up afresh after the retry: the first run left its voice at 1, so the zero
        // expected below needs a voice that starts uncounted.
        var bestVoice = game.Find<GameSounds>().NewBestVoice!;
        game.Find<GameController>().EndGame();
        Assert.Equal(0, bestVoice.PlayCount);
    }

    [Fact]
    public void BuyingInTheShopLightsTheEntryAndRingsTheTillAndARefusedPurchaseDoesNeither()
    {
        using var game = new GameHarness();
        game.Frames(2);
        // The first purchase takes 500 of the 600 coins, and the 100 left are too few for the
        // second.
        Coins.Set(600);
        game.Click("Canvas/SafeArea/Start Menu/Shop Button");
        game.Frames(1);
        var till = game.Find<GameSounds>().PurchaseVoice!;
        RowFlash Row(string item) => game.Scene.FindPath($"Canvas/SafeArea/Shop/{item} Item")!.GetComponent<RowFlash>()!;
        var purchase = game.Scene.FindPath("Canvas/SafeArea/Shop/Big Item/Purchase Button")!.GetComponent<ShopPurchaseButton>()!;
        Assert.Equal(0f, Row("Big").Brightness);

        purchase.AttemptPurchase();
        Assert.Equal(1, till.PlayCount);
        Assert.Equal(100, Coins.Get());
        Assert.True(Row("Big").Brightness > 0.5f);
        Assert.Equal(0f, Row("Rapid").Brightness);
        // The flash is read at 15 frames, part faded, and again at 35, when it must be fully out.
        game.Frames(15);
        var fading = Row("Big").Brightness;
        Assert.InRange(fading, 0.01f, 0.5f);
        game.Frames(20);
        Assert.Equal(0f, Row("Big").Brightness);

        purchase.AttemptPurchase();
        Assert.Equal(1, till.PlayCount);
        Assert.Equal(0f, Row("Big").Brightness);
    }

    [Fact]
    public void AShieldThatRunsOutCracksButOneLostWithTheRunIsSilent()
    {
        using var game = new GameHarness();
        var ship = new ShipRig(game);
        ship.BeginRun();
        game.QuietSky();
        var voice = game.Find<GameSounds>().ShieldVoice!;
        ship.Buffs.AddBuff("Shield", 1);
        game.Frames(2);
        Assert.NotNull(ship.Ship.Transform.Find("Shield(Clone)"));
        game.GameSeconds(1.5);
        Assert.Null(ship.Ship.Transform.Find("Shield(Clone)"));
        Assert.Equal(1, voice.PlayCount);

        // This shield is given 5 and is still up when the run ends a few frames later, so the
        // count must stay at the 1 left by the first.
        ship.Buffs.AddBuff("Shield", 5);
        game.Frames(2);
        game.Find<GameController>().EndGame();
        game.Frames(2);
        Assert.Equal(1, voice.PlayCount);
    }
}
