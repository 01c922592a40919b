/*
 * Checks how mixer levels become a source's gain, when a clip makes its samples, how long playback
 * lasts and in which order the audio system keeps its sources. Tests that need a scene build their
 * own TestWorld, step it through its Host and then read the sources. Where the calls to the output
 * matter, a CountingOutput takes the output's place and records them.
 */
using Tavrin.Engine.Audio;

namespace Tavrin.Engine.Tests.Audio;

public class AudioTests
{
    private sealed class CountingOutput : IAudioOutput
    {
        public int Updates;
        public List<AudioSource> Released = new();

        public void Update(AudioSystem audio) => Updates++;

        public void Release(AudioSource source) => Released.Add(source);
    }

    /// <summary>
    /// At 1000 samples a second, Tone(0.5f) is 500 silent samples and lasts half a second.
    /// </summary>
    private static AudioClip Tone(float seconds) => new("Tone", new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// Decibels become a factor of 10^(dB/20), and group, master and volume multiply: −20 dB gives
    /// 0.1, which at volume 0.5 makes 0.05. Negative infinity gives exact silence, and a volume of
    /// 1.5 gains no more than 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(-6.0206f, 0f, 1f, 0.5f)]
    [InlineData(-20f, 0f, 0.5f, 0.05f)]
    [InlineData(-6.0206f, -6.0206f, 1f, 0.25f)]
    [InlineData(float.NegativeInfinity, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1.5f, 1f)]
    public void ExposedDecibelsSetTheSourcesGain(float groupDecibels, float masterDecibels, float volume, float gain)
    {
        using var test = new TestWorld();
        var mixer = new AudioMixer("Mixer");
        var music = mixer.AddGroup("Music");
        mixer.Expose("musicVol", music);
        mixer.Expose("masterVol", mixer.Master);
        var source = test.Scene.CreateObject("Music").AddComponent<AudioSource>();
        source.OutputGroup = music;
        source.Volume = volume;

        Assert.True(mixer.SetFloat("musicVol", groupDecibels));
        Assert.True(mixer.SetFloat("masterVol", masterDecibels));

        Assert.Equal(gain, source.EffectiveGain, 4);
        // A name that was not exposed is refused by the return value, without an exception.
        Assert.False(mixer.SetFloat("sfxVol", 0f));
        Assert.True(mixer.GetFloat("musicVol", out var read) && read == groupDecibels);
    }

    [Fact]
    public void AClipMadeAtFirstNeedMakesItsSamplesOnceAndOnlyAtTheLengthItGave()
    {
        var makes = 0;
        var clip = new AudioClip("Blip", 4, 8, () => { makes++; return new float[4]; });
        // 4 frames at 8 a second give 0.5 s, known before any samples are made.
        Assert.Equal(0.5f, clip.Length);
        Assert.False(clip.Made);
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(1, makes);

        var wrong = new AudioClip("Short", 4, 8, () => new float[3]);
        Assert.Contains("4 frames", Assert.Throws<InvalidOperationException>(() => wrong.Samples).Message);
    }

    [Fact]
    public void PlaybackRunsInRealTimeAndStopsAtTheEndUnlessLooped()
    {
        using var test = new TestWorld();
        var output = new CountingOutput();
        test.World.Audio.Output = output;
        var once = test.Scene.CreateObject("Once").AddComponent<AudioSource>();
        once.Clip = Tone(0.5f);
        var looped = test.Scene.CreateObject("Looped").AddComponent<AudioSource>();
        looped.Clip = Tone(0.5f);
        looped.Loop = true;
        // Stopped game time must not hold playback back, so the clip still has to run out below.
        test.World.Clock.TimeScale = 0f;

        once.Play();
        looped.Play();
        test.Host.Frames(20);
        Assert.True(once.IsPlaying);
        // Playing again restarts the clip: 20 frames and then 35 must fall short of and pass its
        // half second, as 0.33 s and 0.58 s do at 60 frames a second.
        once.Play();
        Assert.Equal(2, once.PlayCount);
        test.Host.Frames(35);

        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        Assert.Equal(55, output.Updates);
        looped.Enabled = false;
        Assert.False(looped.IsPlaying);
        // Only the disabled source is released; the one that ran to its end is not.
        Assert.Same(looped, Assert.Single(output.Released));
    }

    [Fact]
    public void SourcesStayInTheOrderTheyWereEnabledAsACrowdComesAndGoes()
    {
        using var test = new TestWorld();
        var expected = new List<AudioSource>();
        // A fixed seed makes a failure repeat with the same sources.
        var random = new Random(4);
        for (var frame = 0; frame < 12; frame++)
        {
            for (var i = 0; i < 20; i++)
            {
                var source = test.Scene.CreateObject("Source").AddComponent<AudioSource>();
                expected.Add(source);
            }
            // Leaving alternates between disabling and destroying, as both must close the gap
            // without reordering the rest. Each frame nets 12 more sources, 144 by the end.
            for (var i = 0; i < 8; i++)
            {
                var leaving = expected[random.Next(expected.Count)];
                expected.Remove(leaving);
                if (i % 2 == 0)
                {
                    leaving.Enabled = false;
                }
                else
                {
                    test.Scene.Destroy(leaving.SceneObject);
                }
            }
            // One switched off and on again goes to the end, as enabled last.
            var again = expected[random.Next(expected.Count)];
            again.Enabled = false;
            again.Enabled = true;
            expected.Remove(again);
            expected.Add(again);
            test.Host.Frame();

            Assert.Equal(expected, test.World.Audio.Sources);
        }
    }
}
