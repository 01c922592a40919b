using Tavrin.Engine.Audio;

namespace Tavrin.Game.Tests.Audio;

public class MusicTests
{
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 60)]
    [InlineData(0.25f, 120)]
    public void AFadeFollowsGameTimeToItsTarget(float timeScale, int frames)
    {
        using var game = new GameHarness();
        game.Frames(1);
        var manager = game.Find<MusicManager>();
        var source = manager.SceneObject.AddComponent<AudioSource>();
        source.Volume = 0f;
        game.World.Clock.TimeScale = timeScale;
        game.Frames(1);

        // The first step is taken at once, then one per frame.
        manager.StartRoutine(manager.StartFade(source, 0.5f, 1f));
        var volumes = new List<float> { source.Volume };
        for (var i = 1; i < frames; i++)
        {
            game.Frames(1);
            volumes.Add(source.Volume);
        }

        Assert.Equal(1f / frames, volumes[0], 4);
        Assert.Equal(0.5f, volumes[frames / 2 - 1], 4);
        Assert.True(volumes[frames - 2] < 1f);
        Assert.Equal(1f, volumes[frames - 1], 4);
        for (var i = 1; i < volumes.Count; i++)
        {
            Assert.True(volumes[i] > volumes[i - 1]);
        }
    }

    [Fact]
    public void MusicFadesInWithARunAndOutAfterIt()
    {
        using var game = new GameHarness();
        game.QuietSky();
        game.Frames(1);
        var music = game.Find<MusicManager>().GameMusic!;
        Assert.False(music.IsPlaying);
        Assert.True(music.Loop);

        var controller = game.Find<GameController>();
        controller.BeginGame();
        Assert.Same(SoundBank.Shared.Music, music.Clip);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f / 30f, music.Volume, 4);
        game.Frames(40);
        Assert.Equal(1f, music.Volume);

        controller.EndGame();
        game.Frames(14);
        Assert.Equal(0.5f, music.Volume, 4);
        Assert.True(music.IsPlaying);
        game.Frames(15);
        Assert.True(music.IsPlaying);
        // The last step lands on silence; the frame after it, half a second after the fade began, stops it.
        game.Frames(1);
        Assert.False(music.IsPlaying);
        Assert.Equal(1f, music.Volume);

        // The next run starts its music from silence and from the top.
        controller.BeginGame();
        Assert.True(music.IsPlaying);
        Assert.Equal(1f / 30f, music.Volume, 4);
        Assert.True(music.PlaybackTime < 0.02f);
    }

    [Fact]
    public void ARunEndingDuringTheFadeInStillStopsHalfASecondLater()
    {
        using var game = new GameHarness();
        game.QuietSky();
        game.Frames(1);
        var music = game.Find<MusicManager>().GameMusic!;
        var controller = game.Find<GameController>();
        controller.BeginGame();
        game.Frames(9);
        var atEnd = music.Volume;
        Assert.Equal(10f / 30f, atEnd, 4);

        controller.EndGame();
        game.Frames(29);
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.Volume, 4);
        game.Frames(1);
        Assert.False(music.IsPlaying);
        Assert.Equal(1f, music.Volume);
    }

    [Fact]
    public void ARunBegunWhileTheLastOneIsStillFadingOutKeepsItsMusic()
    {
        using var game = new GameHarness();
        game.QuietSky();
        game.Frames(1);
        var music = game.Find<MusicManager>().GameMusic!;
        var controller = game.Find<GameController>();
        controller.BeginGame();
        game.Frames(40);

        // Straight back in from the death menu, a few frames after the run ended.
        controller.EndGame();
        game.Frames(10);
        controller.BeginGame();
        game.Frames(60);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Volume);

        // The new run's own end still fades its music out and stops it.
        controller.EndGame();
        game.Frames(31);
        Assert.False(music.IsPlaying);
        Assert.Equal(1f, music.Volume);
    }

    [Fact]
    public void ARunBegunWhileTheMusicIsStillBeingBuiltWaitsForIt()
    {
        using var game = new GameHarness();
        game.QuietSky();
        game.Frames(1);
        // Wired as the game wires its own music, with a bank whose loop has only just started building.
        var bank = SoundBank.Build();
        var obj = game.Scene.CreateObject("Fresh Music");
        var music = obj.AddComponent<AudioSource>();
        var loader = obj.AddComponent<MusicLoader>();
        loader.Bank = bank;
        loader.Target = music;
        obj.AddComponent<MusicManager>().GameMusic = music;

        game.Find<GameController>().BeginGame();

        Assert.Same(bank.Music, music.Clip);
        Assert.True(music.IsPlaying);
    }
}
