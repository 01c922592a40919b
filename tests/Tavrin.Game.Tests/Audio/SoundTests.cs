/*
 * Checks the synthesised sound bank and the sounds the game plays from it. The clip tests read
 * samples directly for length, level and a smooth loop, while the playback tests run a GameHarness
 * and look at which clip a source holds and whether it is playing. Most use the static
 * SoundBank.Shared, whose clips may already have been made by an earlier test, so the check of
 * synthesis on demand builds its own bank.
 */
using System.Numerics;
using Tavrin.Engine.Audio;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests.Audio;

public class SoundTests
{
    /// <summary>
    /// Names must match the clips' own names, as ClipNamed looks them up. The music's length
    /// follows from its score: beats in all, times 60, over the tempo gives seconds.
    /// </summary>
    public static TheoryData<string, float> Clips => new()
    {
        { "Run Music", RunMusic.Bars * RunMusic.BeatsPerBar * 60f / RunMusic.Tempo },
        { "Shot", 0.1f },
        { "Enemy Hit", 0.08f },
        { "Enemy Explosion", 0.5f },
        { "Ship Explosion", 1.3f },
        { "Pickup", 0.36f },
        { "Laser", 0.5f },
        { "Menu Click", 0.05f },
        { "Mission Complete", 0.66f },
        { "Purchase", 0.37f },
        { "Countdown Tick", 0.14f },
        { "Countdown Last", 0.14f },
        { "New Best", 1.06f },
        { "Shield Break", 0.45f },
    };

    private static AudioClip ClipNamed(string name)
    {
        var bank = SoundBank.Shared;
        var all = new[]
        {
            bank.Music, bank.Shot, bank.EnemyHit, bank.EnemyExplosion, bank.ShipExplosion, bank.PickupCollected, bank.Laser, bank.MenuClick,
            bank.MissionComplete, bank.Purchase, bank.CountdownTick, bank.CountdownLast, bank.NewBest, bank.ShieldBreak,
        };
        // Fails if no clip or more than one has the name, so a misspelt row cannot pass unnoticed.
        // A new clip has to be added to the list above as well as to the table of lengths.
        return Assert.Single(all, c => c.Name == name);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void EverySynthesisedClipHasItsLengthAndStaysInRange(string name, float seconds)
    {
        var clip = ClipNamed(name);
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(1, clip.Channels);
        var peak = 0f;
        foreach (var s in clip.Samples)
        {
            Assert.InRange(s, -1f, 1f);
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        // Loud enough to hear, with headroom left for the mix.
        Assert.InRange(peak, 0.3f, 0.95f);
    }

    [Fact]
    public void ABankSynthesisesNothingUntilASoundIsHeard()
    {
        // A game that is never heard (headless play, the server's check) knows every length and makes no sample.
        var bank = SoundBank.Build();
        var all = new[] { bank.Music, bank.Shot, bank.EnemyHit, bank.ShipExplosion, bank.Laser, bank.NewBest, bank.CountdownLast };
        Assert.All(all, clip => Assert.False(clip.Made, clip.Name));
        Assert.False(bank.MusicReady);

        // Reading the samples is what makes a clip, and only that one: the second read returns the
        // same array and the enemy hit stays unmade.
        var samples = bank.Shot.Samples;
        Assert.Equal(bank.Shot.Frames, samples.Length);
        Assert.Same(samples, bank.Shot.Samples);
        Assert.False(bank.EnemyHit.Made);

        // Preparing makes the remaining clips before it returns, since they are checked with no
        // wait in between.
        bank.Prepare();
        Assert.All(all, clip => Assert.True(clip.Made, clip.Name));
        Assert.True(bank.MusicReady);
    }

    [Theory]
    [InlineData("Run Music")]
    [InlineData("Laser")]
    public void LoopsJoinWithoutAClick(string name)
    {
        var samples = ClipNamed(name).Samples;
        // When a loop wraps, the last sample is followed by the first. That jump may be no larger
        // than the largest step between neighbours inside the clip, or it would stand out as a
        // click.
        var largestStep = 0f;
        for (var i = 1; i < samples.Length; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        }
        Assert.True(MathF.Abs(samples[0] - samples[^1]) <= largestStep);
    }

    [Fact]
    public void TheSharedPlayerHasOneVoiceAndOutlivesDestroyedObjects()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var bank = SoundBank.Shared;
        AudioManager.PlaySound(bank.Shot);
        // The second sound takes over the one shared source, so the shot's clip is replaced and
        // not mixed with it.
        AudioManager.PlaySound(bank.MenuClick);
        Assert.Same(bank.MenuClick, AudioManager.Source!.Clip);
        Assert.True(AudioManager.Source.IsPlaying);

        var crate = game.Scene.CreateObject("Crate");
        crate.AddComponent<AudioSource>().Clip = bank.EnemyExplosion;
        // The crate's clip is handed to the shared source when the crate goes, so it keeps playing
        // after the crate's own source is gone.
        crate.AddComponent<PlayAudioOnDestroy>();
        game.Frames(1);
        game.Scene.Destroy(crate);
        game.Frames(1);
        Assert.False(crate.Exists);
        Assert.Same(bank.EnemyExplosion, AudioManager.Source.Clip);
        Assert.True(AudioManager.Source.IsPlaying);
    }

    [Fact]
    public void TheGameSoundsItsShotsHitsKillsPickupsAndCrash()
    {
        using var game = new GameHarness();
        game.QuietSky();
        var sounds = game.Find<GameSounds>();
        var bank = SoundBank.Shared;
        game.Click("Canvas/SafeArea/Start Menu/Statistics Button");
        Assert.Same(bank.MenuClick, AudioManager.Source!.Clip);
        Assert.True(AudioManager.Source.IsPlaying);
        game.Click("Canvas/SafeArea/Statistics/Back Button");

        game.StartRun();
        game.Frames(15);
        var shot = game.Scene.FindWithTag("PlayerFire")!.GetComponent<AudioSource>()!;
        Assert.Same(bank.Shot, shot.Clip);
        Assert.Equal(1, shot.PlayCount);

        // The drone starts with health 2, so the first hit leaves it alive and silent on the
        // explosion voice, and the second destroys it.
        var enemy = game.Scene.Instantiate(EnemyKit.EnemyTemplate("Drone", 2), new Vector3(3f, 3f, 0f), Quaternion.Identity);
        enemy.GetComponent<Enemy>()!.DecreaseHealth();
        Assert.False(sounds.ExplosionVoice!.IsPlaying);
        enemy.GetComponent<Enemy>()!.DecreaseHealth();
        Assert.True(sounds.ExplosionVoice.IsPlaying);

        var pickup = game.World.Resources.Load<SceneObject>(PickupContent.TemplatePath + "Rapid")!;
        // Placed right on the ship, so that it is collected within the next few frames.
        game.Scene.Instantiate(pickup, game.Ship.Transform.Position, Quaternion.Identity);
        game.Frames(3);
        Assert.True(sounds.PickupVoice!.IsPlaying);

        Assert.False(sounds.ShipExplosionVoice!.IsPlaying);
        game.CrashShip();
        Assert.True(sounds.ShipExplosionVoice.IsPlaying);
    }
}
