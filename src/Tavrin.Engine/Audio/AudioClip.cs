namespace Tavrin.Engine.Audio;

/// <summary>
/// A sound made by the game's own code: interleaved float samples in [−1, 1] at a sample rate. Clips are shared
/// assets; copies of a source point to the same clip. Treat the samples as read-only once a source plays them.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "A sample rate is above 0.");
        }
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        }
        Name = name;
        this.samples = samples;
        frames = samples.Length / channels;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>
    /// A mono clip of <paramref name="frames"/> frames whose samples <paramref name="make"/> makes the first time
    /// they are read (once, whichever thread asks first). Its length is known at once, so a world that is never heard
    /// (headless play, a replay's check) plays it to the same end without ever making a sample.
    /// </summary>
    public AudioClip(string name, int frames, int sampleRate, Func<float[]> make)
        : this(name, Array.Empty<float>(), sampleRate)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        this.frames = frames;
        samples = null;
        maker = new Lazy<float[]>(() =>
        {
            var made = make();
            return made.Length == frames
                ? made
                : throw new InvalidOperationException($"The clip '{name}' was to have {frames} frames, and its samples make {made.Length}.");
        });
    }

    public string Name { get; }

    private readonly float[]? samples;
    private readonly int frames;
    private readonly Lazy<float[]>? maker;

    /// <summary>Interleaved samples (left, right, left... for two channels); made now if they are made at first need.</summary>
    public float[] Samples => samples ?? maker!.Value;

    /// <summary>False while the samples of a clip made at first need have not been asked for.</summary>
    public bool Made => samples is not null || maker!.IsValueCreated;

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => frames;

    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    public override string ToString() => Name;
}
