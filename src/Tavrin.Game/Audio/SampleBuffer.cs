using Tavrin.Engine.Audio;

namespace Tavrin.Game.Audio;

/// <summary>
/// A mono mixing buffer the synthesiser writes sounds into. A looping buffer wraps what runs past its end back
/// to its start, so a note's tail carries over into the next time round and the loop has no seam; a one-shot
/// buffer drops it.
/// </summary>
public sealed class SampleBuffer
{
    public SampleBuffer(int sampleRate, float seconds, bool loops)
    {
        SampleRate = sampleRate;
        Samples = new float[FramesFor(sampleRate, seconds)];
        Loops = loops;
    }

    /// <summary>How many samples a buffer of <paramref name="seconds"/> holds at <paramref name="sampleRate"/>.</summary>
    public static int FramesFor(int sampleRate, float seconds) => Math.Max(1, (int)MathF.Round(seconds * sampleRate));

    public int SampleRate { get; }

    public float[] Samples { get; }

    public bool Loops { get; }

    public int Length => Samples.Length;

    /// <summary>The sample index of a time in seconds.</summary>
    public int IndexOf(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Mixes <paramref name="value"/> in at <paramref name="index"/>, wrapping or dropping past the end.</summary>
    public void Add(int index, float value)
    {
        if (Loops)
        {
            // Notes start inside the loop and are shorter than it, so one subtraction nearly always wraps them.
            if ((uint)index >= (uint)Length)
            {
                index = index >= Length && index < 2 * Length ? index - Length : ((index % Length) + Length) % Length;
            }
            Samples[index] += value;
        }
        else if ((uint)index < (uint)Length)
        {
            Samples[index] += value;
        }
    }

    /// <summary>Mixes another buffer of the same length in, <paramref name="gain"/> times as loud.</summary>
    public void Mix(SampleBuffer other, float gain)
    {
        var count = Math.Min(Length, other.Length);
        for (var i = 0; i < count; i++)
        {
            Samples[i] += other.Samples[i] * gain;
        }
    }

    /// <summary>
    /// A feedback echo <paramref name="delay"/> seconds late, each repeat <paramref name="feedback"/> as loud.
    /// A loop is walked round twice, so the echoes of its last notes land on its first ones too.
    /// </summary>
    public void Echo(float delay, float feedback)
    {
        var d = Math.Clamp(IndexOf(delay), 1, Length - 1);
        var wet = new float[Length];
        var steps = Loops ? 2 * Length : Length;
        for (var n = 0; n < steps; n++)
        {
            var i = n % Length;
            var from = i - d;
            if (from < 0)
            {
                if (!Loops)
                {
                    continue;
                }
                from += Length;
            }
            wet[i] = feedback * (Samples[from] + wet[from]);
        }
        for (var i = 0; i < Length; i++)
        {
            Samples[i] += wet[i];
        }
    }

    /// <summary>
    /// Turns the mix into a clip: rounds off overloads softly, then scales it so its loudest sample is
    /// <paramref name="peak"/> (at most 1), which keeps every sample inside [−1, 1].
    /// </summary>
    public AudioClip ToClip(string name, float peak)
    {
        var loudest = 0f;
        for (var i = 0; i < Length; i++)
        {
            var s = MathF.Tanh(Samples[i]);
            Samples[i] = s;
            loudest = MathF.Max(loudest, MathF.Abs(s));
        }
        if (loudest > 0f)
        {
            var scale = Math.Clamp(peak, 0f, 1f) / loudest;
            for (var i = 0; i < Length; i++)
            {
                Samples[i] = Math.Clamp(Samples[i] * scale, -1f, 1f);
            }
        }
        return new AudioClip(name, Samples, SampleRate);
    }
}
